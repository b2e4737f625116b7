using System.Numerics;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Core;
using Emberkit.Engine.UI.Events;
using Emberkit.Engine.UI.Graphics;

namespace Emberkit.Engine.UI.Controls;

/// <summary>
/// A list of options of which one is shown. Clicking opens the list: the template (an inactive
/// rectangle under the dropdown) is shown above everything with one item per option; choosing an item
/// sets <see cref="Value"/> and raises <see cref="OnValueChanged"/> with its index. A click outside the
/// list, or cancel, closes it.
/// </summary>
public class Dropdown : InteractiveControl, IPointerClickReceiver, ISubmitReceiver, ICancelReceiver
{
    /// <summary>A dropdown on no object yet; scripts add one to an object with obj:AttachComponent("Dropdown").</summary>
    public Dropdown() { }

    /// <summary>One choice of a dropdown: its text and an optional image.</summary>
    public sealed class Option
    {
        /// <summary>Makes an option with <paramref name="text"/> (empty when null) and an optional image.</summary>
        public Option(string? text = null, Sprite? image = null) { Text = text ?? ""; Image = image; }
        /// <summary>The text shown for the option.</summary>
        public string Text { get; set; }
        /// <summary>The image shown for the option, or null for none.</summary>
        public Sprite? Image { get; set; }
    }

    private int _value;
    private SceneObject? _list, _blocker;
    private Canvas? _addedCanvas;
    private readonly List<Toggle> _items = new();

    /// <summary>The list's frame, shown while open (kept inactive otherwise). Items go into its child "Content" if it has one.</summary>
    public RectangleTransform? Template { get; set; }
    /// <summary>The label that shows the chosen option's text; null for none.</summary>
    public Label? CaptionText { get; set; }
    /// <summary>The image that shows the chosen option's image (hidden when it has none); null for none.</summary>
    public Image? CaptionImage { get; set; }
    /// <summary>Text settings copied to each item's label.</summary>
    public Label? ItemText { get; set; }
    /// <summary>The height of each item of the open list in UI units; 30 by default.</summary>
    public float ItemHeight { get; set; } = 30;

    /// <summary>The choices, in the order they are listed.</summary>
    public List<Option> Options { get; } = new();

    /// <summary>The listeners called with the chosen option's index whenever it changes (not by <see cref="SetValueQuietly"/>).</summary>
    public UIEvent<int> OnValueChanged { get; set; } = new();

    /// <summary>Removes every value listener.</summary>
    protected override void DropListeners() => OnValueChanged.UnsubscribeAll();

    /// <summary>True while the list is open.</summary>
    public bool IsExpanded => _list is { IsDestroyed: false } l && l.IsActiveInTree;

    /// <summary>The index of the chosen option, kept within the options; setting it updates the caption and calls the value listeners.</summary>
    public int Value { get => _value; set => Set(value, true); }

    /// <summary>Chooses the option at <paramref name="value"/> without calling the value listeners.</summary>
    public void SetValueQuietly(int value) => Set(value, false);

    private void Set(int value, bool notify)
    {
        value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (value == _value && !notify) { RefreshCaption(); return; }
        bool changed = value != _value;
        _value = value;
        RefreshCaption();
        if (!notify || !changed) return;
        try { OnValueChanged.Invoke(value); }
        catch (Exception ex) { Host.Log.Exception(ex, $"in a value listener of {Name}"); }
    }

    /// <summary>Adds an option for each text and refreshes the caption.</summary>
    public void AddOptions(IEnumerable<string> options) { Options.AddRange(options.Select(o => new Option(o))); RefreshCaption(); }
    /// <summary>Adds the options and refreshes the caption.</summary>
    public void AddOptions(IEnumerable<Option> options) { Options.AddRange(options); RefreshCaption(); }
    /// <summary>Removes every option, chooses index 0 and clears the caption.</summary>
    public void ClearOptions() { Options.Clear(); _value = 0; RefreshCaption(); }

    /// <summary>Shows the chosen option's text and image in the caption.</summary>
    public void RefreshCaption()
    {
        var option = Options.Count > 0 && _value < Options.Count ? Options[_value] : null;
        if (CaptionText is not null) CaptionText.Text = option?.Text ?? "";
        if (CaptionImage is not null)
        {
            CaptionImage.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image is not null;
        }
    }

    /// <summary>Hides the list's template and shows the chosen option in the caption.</summary>
    protected override void Start()
    {
        Template?.SceneObject.SetActive(false);
        RefreshCaption();
    }

    /// <summary>Opens the list on a left click.</summary>
    public virtual void OnPointerClick(PointerData eventData)
    {
        if (eventData.Button == PointerButton.Left) Show();
    }

    /// <summary>Opens the list when the dropdown is submitted from the keyboard or a pad.</summary>
    public virtual void OnSubmit(UIEventData eventData) => Show();
    /// <summary>Closes the list on cancel.</summary>
    public virtual void OnCancel(UIEventData eventData) => Hide();

    /// <summary>Opens the list (nothing happens when it is open, the dropdown is not interactable, or there is no template).</summary>
    public void Show()
    {
        if (!IsEnabledInTree || !IsInteractable() || IsExpanded || Template is null) return;
        var root = FirstComponentAbove<Canvas>()?.RootCanvas;
        if (root is null) return;

        // A transparent full-canvas blocker closes the list when something else is clicked.
        _blocker = UIFactory.CreateObject("Blocker", root.SceneObject);
        ((RectangleTransform)_blocker.Transform).FillParent();
        var blockerCanvas = _blocker.AttachComponent<Canvas>();
        blockerCanvas.OwnSorting = true;
        blockerCanvas.SortingOrder = 29999;
        _blocker.AttachComponent<Image>().Color = Color.Clear;
        _blocker.AttachComponent<Button>().OnClick.Subscribe(Hide);

        _list = Template.SceneObject;
        var listCanvas = _list.FirstComponent<Canvas>() ?? (_addedCanvas = _list.AttachComponent<Canvas>());
        listCanvas.OwnSorting = true;
        listCanvas.SortingOrder = 30000;
        var content = _list.Find("Content") ?? _list;
        _items.Clear();
        for (int i = 0; i < Options.Count; i++)
        {
            int index = i;
            var item = UIFactory.CreateObject($"Item {i}: {Options[i].Text}", content);
            var rt = (RectangleTransform)item.Transform;
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(1, 1);
            rt.Pivot = new Vector2(0.5f, 1);
            rt.SizeOffset = new Vector2(0, ItemHeight);
            rt.AnchorOffset = new Vector2(0, -i * ItemHeight);
            var background = item.AttachComponent<Image>();
            background.Color = Color.White;
            var toggle = item.AttachComponent<Toggle>();
            var label = UIFactory.Create<Label>("Item Label", item);
            ((RectangleTransform)label.Transform).FillParent();
            label.Text = Options[i].Text;
            label.Alignment = TextPlacement.MiddleLeft;
            if (ItemText is not null)
            {
                label.Font = ItemText.Font;
                label.FontSize = ItemText.FontSize;
                label.Color = ItemText.Color;
            }
            else label.Color = Color.Black;
            toggle.SetOnQuietly(i == _value);
            toggle.OnValueChanged.Subscribe(_ => OnSelectItem(index));
            _items.Add(toggle);
        }
        if (!ReferenceEquals(content, _list) && content.Transform is RectangleTransform contentRect)
            contentRect.SizeOffset = new Vector2(contentRect.SizeOffset.X, Options.Count * ItemHeight);
        _list.SetActive(true);
    }

    private void OnSelectItem(int index)
    {
        Value = index;
        Hide();
    }

    /// <summary>Closes the list, destroying its items, and selects the dropdown again; nothing happens when it is closed.</summary>
    public void Hide()
    {
        if (_list is { IsDestroyed: false } list)
        {
            foreach (var item in _items) item.SceneObject.Destroy();
            _items.Clear();
            list.SetActive(false);
            if (_addedCanvas is not null) Host.DestroyAtOnce(_addedCanvas);
            _addedCanvas = null;
        }
        _list = null;
        _blocker?.Destroy();
        _blocker = null;
        if (IsEnabledInTree) Select();
    }

    /// <summary>The items of the open list (empty when closed), for tests and tools.</summary>
    public IReadOnlyList<Toggle> Items => _items;
}
