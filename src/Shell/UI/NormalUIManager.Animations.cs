using System.Numerics;
using Halyard.Host;
using Halyard.Host.Tweens;
using Vantor;
using Vantor.UI;

public partial class NormalUIManager
{
    private const float SlideSeconds = 0.5f;
    private const float PopUpSeconds = 0.2f;

    /// <summary>Slides the window's "ReferenceLayer" up from below the screen (on open).</summary>
    public void MoveOut(NormalUISetting set)
    {
        if (SlidingLayer(set) is not { } layer) return;
        layer.AnchoredPosition = new Vector2(0, -Runtime.Screen.Height);
        layer.TweenAnchoredPositionY(0, SlideSeconds).SetEase(Ease.InExpo);
    }

    /// <summary>Slides the window's "ReferenceLayer" down below the screen (on close), then calls <paramref name="onComplete"/>.</summary>
    public void MoveIn(NormalUISetting set, Action onComplete)
    {
        if (SlidingLayer(set) is not { } layer)
        {
            onComplete();
            return;
        }
        layer.TweenAnchoredPositionY(-Runtime.Screen.Height, SlideSeconds).SetEase(Ease.OutExpo).OnComplete(onComplete);
    }

    /// <summary>The layer a slide moves, with its running tweens stopped where they stand.</summary>
    private RectTransform? SlidingLayer(NormalUISetting set)
    {
        var layer = set.ReferenceLayer;
        if (layer is null)
        {
            Log.Error("NormalUIManager: {0} slides, but has no direct child \"{1}\"", set.SceneObject.Name, NormalUISetting.ReferenceLayerName);
            return null;
        }
        Runtime.Tweens.Kill(layer);
        return layer;
    }

    /// <summary>
    /// Opens a window that pops up from <paramref name="position"/> (tween type 0: its "JumpPanel" grows from
    /// there when it is shown); any other type opens it without animation. It is appended to its list even when there.
    /// </summary>
    public void JumpOut(Vector2 position, int tweenType, string viewName, object? openData)
    {
        Action<UIController>? popUp = tweenType == 0 ? controller => PopUp(controller, position) : null;
        var state = UIModule.Instance.OpenWindow(viewName, record =>
        {
            record.PopTween = popUp;
            if (Push(record, moveToTop: false)) SortViewOrder();
        }, [openData]);
        ForgetUnlessShown(viewName, state);
    }

    private void PopUp(UIController controller, Vector2 position)
    {
        if (controller.rootObject?.GetComponent<NormalUISetting>()?.JumpPanel is not { } panel || !IsAlive(panel))
        {
            Log.Error("NormalUIManager: {0} pops up, but its NormalUISetting has no JumpPanel", controller.UIName);
            return;
        }
        Runtime.Tweens.Kill(panel);
        panel.LocalScale = Vector3.One;
        panel.Position = new Vector3(position.X, position.Y, panel.Position.Z);
        // A panel grown from a point near an edge would end partly off the screen: it grows where it fits.
        if (panel is RectTransform rect && controller.rootObject.Transform is RectTransform screen)
            panel.Position += ScreenFit.InsideOffset(rect, screen);
        panel.LocalScale = new Vector3(0, 0, 1);
        panel.TweenScale(Vector3.One, PopUpSeconds);
    }
}
