/*
 * Checks at which moments the hook components raise their events while a scene loads, steps, and
 * has objects shown, hidden or destroyed. Place puts the hook under test on Content inside Window,
 * and the tracked events write to the shared list _heard, whose order and length are then
 * compared. xUnit creates a new instance of the class for each test, so host and list start empty.
 * Load is enough for the enable hooks, while the start hook also needs a Step.
 */
using Veltrane.Engine.Scenes;
using Veltrane.Engine.Variables;
using Veltrane.Wallpaper.Settings.Hooks;

namespace Veltrane.Wallpaper.Tests.Settings;

public class HookTests
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _heard = new();
    private readonly TrackedEvent _plain = new("plain");
    private readonly TrackedEvent<SceneObject> _withObject = new("withObject");

    public HookTests()
    {
        _plain.Register(() => _heard.Add("plain"));
        _withObject.Register(o => _heard.Add("object " + o.Name));
    }

    /// <summary>
    /// Looked up by name at each use, so it works only after Place has created the object.
    /// </summary>
    private SceneObject Window => _host.Scene.Find("Window")!;

    /// <summary>Window / Content, with the component under test on Content.</summary>
    private T Place<T>(T hook, bool windowActive = true) where T : Component
    {
        var window = _host.Scene.CreateObject("Window");
        // Set before the hook is added, so a hook in a hidden window waits until the test shows
        // it.
        window.SetActive(windowActive);
        window.AddChild("Content").AddComponent(hook);
        return hook;
    }

    [Fact]
    public void The_enable_hook_raises_on_every_enable_including_the_first()
    {
        Place(new OnEnableHook { _event = _plain, _eventWithObjectReference = _withObject });
        _host.Load();
        // With no selector set, the event carries the hook's own object, Content.
        Assert.Equal(new[] { "plain", "object Content" }, _heard);

        Window.SetActive(false);
        Assert.Equal(2, _heard.Count);

        Window.SetActive(true);
        Assert.Equal(new[] { "plain", "object Content", "plain", "object Content" }, _heard);
    }

    [Fact]
    public void The_selector_picks_the_object_the_event_carries()
    {
        Place(new OnEnableHook { _eventWithObjectReference = _withObject, _selectObjectReference = ObjectSelector.Parent });
        _host.Load();
        Assert.Equal(new[] { "object Window" }, _heard);
    }

    [Fact]
    public void An_enable_hook_that_starts_hidden_or_switched_off_waits_for_its_enable()
    {
        Place(new OnEnableHook { _event = _plain }, windowActive: false);
        // The other way to start disabled: the object is active but the component itself is off.
        var off = _host.Scene.CreateObject("Other").AddComponent(new OnEnableHook { _event = _plain, Enabled = false });
        _host.Load();
        _host.Step();
        Assert.Empty(_heard);

        Window.SetActive(true);
        off.Enabled = true;
        Assert.Equal(new[] { "plain", "plain" }, _heard);
    }

    [Fact]
    public void The_disable_hook_raises_on_every_disable_and_not_at_load()
    {
        var hook = Place(new OnDisableHook { _event = _plain, _eventWithObjectReference = _withObject, _selectObjectReference = ObjectSelector.Parent });
        _host.Load();
        Assert.Empty(_heard);

        Window.SetActive(false);
        Assert.Equal(new[] { "plain", "object Window" }, _heard);
        // The window is already hidden, so this is no new disable.
        Window.SetActive(false);
        Assert.Equal(2, _heard.Count);

        Window.SetActive(true);
        // Switching off the component counts as a disable just like hiding its window, which adds
        // two entries to the two before.
        hook.Enabled = false;
        Assert.Equal(4, _heard.Count);

        // Enabled again first, so that destroying the window has a disable to cause; that brings
        // the count to six.
        hook.Enabled = true;
        _host.Scene.Destroy(Window);
        Assert.Equal(6, _heard.Count);
    }

    [Fact]
    public void The_list_hook_raises_its_list_in_order_then_the_object_event()
    {
        var second = new TrackedEvent("second");
        second.Register(() => _heard.Add("second"));
        // The empty entry is skipped and does not end the list.
        Place(new OnEnableListHook { _eventList = { _plain, null, second }, _eventWithObjectReference = _withObject });
        _host.Load();
        Assert.Equal(new[] { "plain", "second", "object Content" }, _heard);

        Window.SetActive(false);
        Window.SetActive(true);
        // Three entries for each of two enables.
        Assert.Equal(6, _heard.Count);
    }

    [Fact]
    public void The_start_hook_raises_once_at_its_first_frame()
    {
        Place(new OnStartListHook { _eventList = { _plain }, _eventWithObjectReference = _withObject });
        _host.Load();
        Assert.Empty(_heard);

        _host.Step();
        Assert.Equal(new[] { "plain", "object Content" }, _heard);

        // Unlike an enable, the start happens once in a component's life; showing it again adds
        // nothing.
        Window.SetActive(false);
        Window.SetActive(true);
        _host.Step(3);
        Assert.Equal(2, _heard.Count);
    }

    [Fact]
    public void A_start_hook_that_starts_hidden_has_its_first_frame_after_it_is_shown()
    {
        Place(new OnStartListHook { _eventList = { _plain } }, windowActive: false);
        _host.Load();
        _host.Step(2);
        Assert.Empty(_heard);

        Window.SetActive(true);
        // Being shown is not enough: the start waits for the next frame.
        Assert.Empty(_heard);
        _host.Step();
        Assert.Equal(new[] { "plain" }, _heard);
    }
}
