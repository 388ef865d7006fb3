using System.Numerics;
using Halyard.Host;
using Halyard.Host.Assets;
using Halyard.Host.Templates;
using Halyard.Host.UI;
using Vantor;

namespace Halyard;

/// <summary>Filling and fanning out lists of views, and scattering floating labels.</summary>
public static partial class Helper
{
    private const int HorizontalSlots = 4;
    private const int VerticalSlots = 7;

    /// <summary>Shows <paramref name="count"/> children of <paramref name="root"/>, copying child 0 for the missing ones, and hides the rest.</summary>
    public static void FillGrid(Transform root, int count, FillGrideCallback? callback)
    {
        for (var i = Math.Max(0, count); i < root.ChildCount; i++) root.GetChild(i).SceneObject.SetActive(false);
        for (var index = 0; index < count; index++)
        {
            var isNew = index >= root.ChildCount;
            var obj = isNew ? Instantiation.Instantiate(root.GetChild(0).SceneObject, root) : root.GetChild(index).SceneObject;
            obj.SetActive(true);
            callback?.Invoke(obj, isNew, index);
        }
    }

    /// <summary>The descendant at <paramref name="path"/> itself (type "SceneObject") or its component of that type name.</summary>
    public static object? FindChildX(Transform parent, string typeName, string path)
    {
        var found = FindEx.FindChild(parent, path, raise_error: false);
        object? result = found is null ? null
            : typeName == nameof(SceneObject) ? found.SceneObject
            : found.SceneObject.Components.FirstOrDefault(c => !c.IsDestroyed && (c.GetType().Name == typeName || c.GetType().FullName == typeName));
        if (result is null) Log.Error("FindChildX failed, id:{0},parent={1}", path, parent);
        return result;
    }

    /// <summary>Fans the buttons beside <paramref name="pivot"/> out around <paramref name="pivotOri"/>, <paramref name="angle"/> degrees apart.</summary>
    public static void SetDetailBtns(Transform pivot, Transform pivot1, Transform pivotOri, float angle)
    {
        var buttons = pivot.Parent!.Children.Where(c => c.SceneObject.GetComponent<Button>() is not null).ToList();
        var n = buttons.Count;
        for (var i = 0; i < n; i++)
        {
            pivot1.Position = pivotOri.Position;
            RotateAround(pivot1, pivot.Position, i * angle - (n - 1) * angle / 2);
            buttons[i].Position = pivot1.Position;
        }
        pivot1.Position = pivotOri.Position;
    }

    /// <summary>Turns <paramref name="tr"/> about <paramref name="centre"/> in the screen plane.</summary>
    private static void RotateAround(Transform tr, Vector3 centre, float degrees)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180);
        tr.Position = centre + Vector3.Transform(tr.Position - centre, turn);
        tr.Rotation = turn * tr.Rotation;
    }

    /// <summary>Moves a floating label to a slot left or right of and above where it is, avoiding the slots lately used.</summary>
    public static void RandomAnchoredPos(RectTransform rect, RectTransform bound, bool isHero)
    {
        var (a, b) = (rect.AnchoredPosition.X, rect.AnchoredPosition.Y);
        var (w, h) = (bound.Rect.Width, bound.Rect.Height);
        if (_xIndex.Count > HorizontalSlots - 1) _xIndex.Clear();
        var c = DrawFreeSlot(_xIndex, HorizontalSlots);
        var spread = isHero ? 10f : 30f;
        var s = (float)(Random.Shared.NextDouble() * 2 - 1) * spread;
        if (_yIndex.Count > VerticalSlots - 1)
        {
            var seventh = _yIndex[VerticalSlots - 1];
            _yIndex.Clear();
            _yIndex.Add(seventh);
        }
        var d = DrawFreeSlot(_yIndex, VerticalSlots);
        var x = (c % 2 == 0 ? a - 0.2f * w : a + 0.2f * w) + s;
        var y = b + h + d * (isHero ? 10 : 40);
        rect.AnchoredPosition = new Vector2(x, y);
    }

    private static int DrawFreeSlot(List<int> used, int slots)
    {
        int slot;
        do slot = Random.Shared.Next(slots);
        while (used.Contains(slot));
        used.Add(slot);
        return slot;
    }

    /// <summary>Starts a list view whose items come from the template <paramref name="onGetItemNameByIndex"/> names, filled by <paramref name="onGetItemByIndex"/>.</summary>
    public static void LoopViewInit(LoopListView mLoopListView, int itemTotalCount, Action<LoopListViewItem, int> onGetItemByIndex,
        Func<LoopListView, int, string?> onGetItemNameByIndex) =>
        mLoopListView.InitListView(itemTotalCount, (view, index) =>
        {
            if (onGetItemNameByIndex(view, index) is not { } template || view.NewListViewItem(template) is not { } item) return null;
            onGetItemByIndex(item, index);
            return item;
        });

    /// <summary>Puts the mask's opening over <paramref name="_rect"/>: its centre and half size in the canvas's space, written to the mask material.</summary>
    public static Vector2 SetMaskRect(RectTransform _rect, Canvas canvas, Image imgMask)
    {
        var camera = canvas.WorldCamera;
        var screen = RectTransformUtility.WorldToScreenPoint(camera, _rect.Position);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas.RectTransform, screen, camera, out var local);
        var size = _rect.Rect.Size;
        // The pivot sits (0.5 − pivot) of the size away from the centre.
        var x = local.X + size.X * (0.5f - _rect.Pivot.X);
        var y = local.Y + size.Y * (0.5f - _rect.Pivot.Y);
        var material = imgMask.Material ?? throw new InvalidOperationException($"mask {imgMask.SceneObject.Name} has no material");
        material.SetVector("_Center", new Vector4(x, y, 0, 0));
        material.SetVector("_Silder", new Vector4(size.X / 2, size.Y / 2, 0, 0));
        return new Vector2(x, y);
    }
}
