/*
 * Hands plain Lua functions to the input widgets as their callbacks, drives the widgets with
 * hand-made pointer events and reads back what the script noted. Widget puts each component on a
 * scene object of its own and publishes it in the Lua environment under the object's name, so it
 * has to run before the script that uses that name.
 */
using System.Numerics;
using Halyard.Host;
using Halyard.Host.UI;
using Halyard.Host.UI.Events;
using Halyard.Shell.Tests.Lua;

namespace Halyard.Shell.Tests.Widgets;

/// <summary>The scripts set the widgets' callbacks with plain functions, as the game's windows do.</summary>
public sealed class WidgetScriptTests : IDisposable
{
    private readonly LuaFixture _lua = new();

    public void Dispose() => _lua.Dispose();

    private T Widget<T>(string name) where T : Component, new()
    {
        var obj = SceneObject.CreateUI(name);
        // The hold test fetches this Button from the widget's object, so the object needs one
        // besides the widget itself.
        obj.AddComponent<Button>();
        var widget = obj.AddComponent<T>();
        _lua.Env[name] = widget;
        return widget;
    }

    [Fact]
    public void Functions_become_the_widgets_callbacks_and_events()
    {
        var hold = Widget<HoldButton>("hold");
        var longPress = Widget<LongPressBtn>("longPress");
        var point = Widget<PointClickObj>("point");
        var swipe = Widget<MouseHorDragEvent>("swipe");
        var bound = hold.SceneObject.GetComponent<Button>()!;
        _lua.Env["bound"] = bound;
        _lua.Run("""
            heard = {}
            local function note(text) heard[#heard + 1] = text end
            hold:SetClickEvent(function() note("repeat") end)
            hold:SetPointUpEvent(function() note("up") end)
            longPress.onLongPress:Add(function() note("long") end)
            point:AddClickEvent(function(camera, x, y) note(string.format("point %s %.0f %.0f", tostring(camera), x, y)) end)
            swipe:SetDragLeftEvent(function() note("left") end)
            CS.Halyard.VUIClickLister.Get(bound, function(button) note("bound " .. button.Name) end)
            """);
        _lua.Host.Step();

        var pointer = new PointerEventData(null) { Position = new Vector2(300, 40) };
        hold.OnPointerDown(pointer);
        _lua.Host.StepSeconds(1.05);
        hold.OnPointerUp(pointer);
        longPress.OnPointerDown(pointer);
        _lua.Host.Step();
        longPress.OnPointerUp(pointer);
        point.OnPointerClick(pointer);
        swipe.OnPointerDown(pointer);
        // The press was at x 300, so a release at x 100 is a drag of 200 to the left.
        swipe.OnPointerUp(new PointerEventData(null) { Position = new Vector2(100, 40) });
        bound.OnClick.Invoke();

        // The camera is nil because the event data is made with null, and the last entry reads
        // "bound hold" because the bound Button sits on the object named hold.
        Assert.Equal(["repeat", "long", "point nil 300 40", "left", "bound hold"], _lua.Run("return table.unpack(heard)"));
    }
}
