using System.Numerics;
using Veltrane.Engine.Rendering;
using Veltrane.Engine.Scenes;

namespace Veltrane.Engine.Interface;

/// <summary>
/// A list of options of which one is selected (position 0 first). A click opens a popup list over
/// everything else, under the control or above it where there is no room, that scrolls, with a scroll
/// bar that says so, when it holds more than <see cref="MaxVisibleItems"/>; choosing an item selects it with the normal set,
/// which notifies <see cref="OnValueChanged"/> when the position changes. A click outside, or Esc,
/// closes the list.
/// </summary>
public sealed class Dropdown : Selectable
{
    private readonly List<string> _options = new();
    private readonly List<Button> _items = new();
    private int _value;
    /// <summary>
    /// The option version the popup was built from; a mismatch with _version, as at the start with
    /// -1 against 0, makes the next Show rebuild.
    /// </summary>
    private int _builtVersion = -1;
    private int _version;
    private SceneObject? _popup;
    private ScrollView? _scroll;
    private RectTransform? _panel;

    public UiEvent<int> OnValueChanged { get; } = new();

    /// <summary>Shows the selected option's text.</summary>
    public TextLabel? CaptionText { get; set; }

    public IReadOnlyList<string> Options => _options;

    public float ItemHeight { get; set; } = 40f;

    public int MaxVisibleItems { get; set; } = 6;

    /// <summary>How the popup list looks; a theme gives it. Read when the list is built.</summary>
    public DropdownLook Look { get; set; } = DropdownLook.Default;

    public bool IsExpanded => _popup is { ActiveSelf: true };

    /// <summary>The popup's scroll view while it exists.</summary>
    public ScrollView? List => _scroll;

    /// <summary>The popup's scroll bar while it exists and the list holds more than it shows.</summary>
    public ScrollBar? ScrollBar { get; private set; }

    /// <summary>The popup's items while it exists, in option order.</summary>
    public IReadOnlyList<Button> Items => _items;

    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetOptions(IEnumerable<string> options)
    {
        _options.Clear();
        _options.AddRange(options);
        _version++;
        // Keeps the selected position, clamped without notice to the new length: position 4 of 5
        // becomes 2 when three options remain.
        Set(_value, false);
        RefreshCaption();
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    private void Set(int value, bool notify)
    {
        var v = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        if (v == _value)
        {
            // The text at an unchanged position can still differ, as after SetOptions.
            RefreshCaption();
            return;
        }
        _value = v;
        RefreshCaption();
        if (notify) OnValueChanged.Invoke(v);
    }

    private void RefreshCaption()
    {
        if (CaptionText is not null) CaptionText.Text = _value < _options.Count ? _options[_value] : "";
    }

    public override void OnClick()
    {
        if (!Interactable) return;
        if (IsExpanded) Hide();
        else Show();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // The popup is not a child of this object, so disabling the control would otherwise leave
        // the list open.
        Hide();
    }

    public void Hide()
    {
        if (_popup is null || !_popup.ActiveSelf) return;
        _popup.SetActive(false);
        // Hands the focus back from the list to this control, drawn only if it was drawn before.
        FindEventSystem()?.Focus(this, keepVisible: true);
    }

    public void Show()
    {
        var canvas = FindCanvas();
        if (canvas is null || _options.Count == 0) return;
        if (_popup is null || _builtVersion != _version) BuildPopup(canvas);
        var own = RectTransform?.Rect ?? default;
        var visible = Math.Min(_options.Count, Math.Max(1, MaxVisibleItems));
        const float pad = 4f;
        var height = visible * ItemHeight + 2 * pad;
        var below = own.Y - 4f - height >= 0f;
        _panel!.Place(Vector2.Zero, new Vector2(0, below ? 1 : 0), new Vector2(own.Width, height),
            new Vector2(own.X, below ? own.Y - 4f : own.Y + own.Height + 4f));
        for (var i = 0; i < _items.Count; i++)
            _items[i].Tint = i == _value ? Look.SelectedItem : Look.Item;
        _popup!.SetActive(true);
        // The list's own height is known at once: put the selected item in view, centred where it can be.
        var offset = (_value - (visible - 1) / 2f) * ItemHeight;
        _scroll!.ScrollTo(Math.Clamp(offset, 0f, (_options.Count - visible) * ItemHeight));
        var events = FindEventSystem();
        if (events is not null && events.FocusVisible) events.Focus(_items[_value], keepVisible: true);
    }

    private void BuildPopup(Canvas canvas)
    {
        if (_popup is not null) Scene.Destroy(_popup);
        _items.Clear();
        ScrollBar = null;
        _builtVersion = _version;
        _popup = new SceneObject(Name + " list");
        _popup.SetActive(false);
        canvas.SceneObject.AddChild(_popup);
        _popup.AddComponent(new RectTransform()).Stretch();
        // A clear blocker over the whole canvas: a click outside the list closes it.
        _popup.AddComponent(new Image { Color = Color.Clear });
        var close = _popup.AddComponent(new Button { TargetGraphic = null });
        close.OnClickEvent.AddPersistentListener(_ => Hide());
        _popup.AddComponent(new FocusScope());

        var panelObject = _popup.AddChild("panel");
        _panel = panelObject.AddComponent(new RectTransform());
        var look = Look;
        panelObject.AddComponent(new Image { Color = look.Panel, CornerRadius = look.CornerRadius });
        // A list longer than it shows keeps a strip at its right for the scroll bar that says so.
        var scrolls = _options.Count > Math.Max(1, MaxVisibleItems);
        var viewport = panelObject.AddChild("viewport");
        viewport.AddComponent(new RectTransform()).Stretch(4, 4, scrolls ? 4 + BarWidth : 4, 4);
        viewport.AddComponent(new Mask());
        var content = viewport.AddChild("content");
        var contentRect = content.AddComponent(new RectTransform { SizeDelta = Vector2.Zero });
        content.AddComponent(new LayoutGroup { FitHeight = true });
        _scroll = viewport.AddComponent(new ScrollView { Content = contentRect, WheelStep = ItemHeight });
        _scroll.ScrollTo(0);
        if (scrolls) AddScrollBar(panelObject, look);

        for (var i = 0; i < _options.Count; i++)
        {
            var index = i;
            var item = content.AddChild(_options[i]);
            item.AddComponent(new RectTransform { SizeDelta = new Vector2(0, ItemHeight) });
            var bg = item.AddComponent(new Image { Color = look.Item.Normal, CornerRadius = look.CornerRadius - 2 });
            var button = item.AddComponent(new Button { TargetGraphic = bg, Tint = look.Item });
            button.OnClickEvent.AddPersistentListener(_ => Choose(index));
            var label = item.AddChild("label");
            label.AddComponent(new RectTransform()).Stretch(12, 0, 12, 0);
            label.AddComponent(new TextLabel { Text = _options[i], FontSize = look.FontSize, Color = look.Text, Alignment = TextAnchor.MiddleLeft });
            _items.Add(button);
        }
    }

    private const float BarWidth = 10f, ThumbWidth = 4f;

    private void AddScrollBar(SceneObject panel, DropdownLook look)
    {
        ScrollBar = Interface.ScrollBar.Add(panel, _scroll!, track =>
        {
            track.Place(new Vector2(1, 0), new Vector2(1, 0.5f), new Vector2(BarWidth, -12), new Vector2(-3, 0));
            track.AnchorMax = Vector2.One;
        }, Color.Clear, ThumbWidth, look.Thumb, minThumbLength: 24f);
    }

    private void Choose(int index)
    {
        // Closing first means OnValueChanged listeners run with the list hidden and the focus
        // already handed back.
        Hide();
        Value = index;
    }

    private Canvas? FindCanvas()
    {
        for (var o = SceneObject; o is not null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    /// <summary>
    /// Looks only on the nearest canvas's own object; on null, callers leave the focus alone.
    /// </summary>
    private EventSystem? FindEventSystem() => FindCanvas()?.GetComponent<EventSystem>();
}
