/// <summary>Silent setters, option texts, trigger listeners, graphics switches and toggle-group selection.</summary>
public static class UIExtensions
{
    // Change events with no listener, one per control kind: a silent set swaps one in for the
    // control's own while it sets the value, so the set raises an event nobody hears.
    public static readonly UIEvent<float> emptySliderEvent = new();
    public static readonly UIEvent<bool> emptyToggleEvent = new();
    public static readonly UIEvent<string> emptyInputFieldEvent = new();
    public static readonly UIEvent<int> emptyDropdownEvent = new();

    /// <summary>Sets the value without any listener hearing it.</summary>
    public static void SetValue(this Slider slider, float value)
        => SetSilently(slider, value, emptySliderEvent, static c => c.OnValueChanged, static (c, e) => c.OnValueChanged = e, static (c, v) => c.Value = v);

    /// <summary>Sets the on state without its listeners hearing it; the group's other toggles it turns off are heard as usual.</summary>
    public static void SetValue(this Toggle toggle, bool value)
        => SetSilently(toggle, value, emptyToggleEvent, static c => c.OnValueChanged, static (c, e) => c.OnValueChanged = e, static (c, v) => c.IsOn = v);

    /// <summary>Sets the text without any listener hearing it.</summary>
    public static void SetValue(this InputField field, string value)
        => SetSilently(field, value, emptyInputFieldEvent, static c => c.OnValueChanged, static (c, e) => c.OnValueChanged = e, static (c, v) => c.Text = v);

    /// <summary>Selects the option without any listener hearing it.</summary>
    public static void SetValue(this Dropdown dropdown, int value)
        => SetSilently(dropdown, value, emptyDropdownEvent, static c => c.OnValueChanged, static (c, e) => c.OnValueChanged = e, static (c, v) => c.Value = v);

    // Keeps the control's event, puts the empty one in its place, sets the value (heard by nobody) and puts the event back.
    private static void SetSilently<TControl, TValue>(TControl control, TValue value, UIEvent<TValue> empty,
        Func<TControl, UIEvent<TValue>> getEvent, Action<TControl, UIEvent<TValue>> setEvent, Action<TControl, TValue> setValue)
    {
        var own = getEvent(control);
        setEvent(control, empty);
        try { setValue(control, value); }
        finally { setEvent(control, own); }
    }

    /// <summary>Text of the selected option; a selection outside the options is an error.</summary>
    public static string StringValue(this Dropdown dropdown) => dropdown.Options[dropdown.Value].Text;

    /// <summary>Selects the first option with this text (listeners hear it); no match changes nothing.</summary>
    public static void SetStringValue(this Dropdown dropdown, string text)
    {
        for (int i = 0; i < dropdown.Options.Count; i++)
        {
            if (dropdown.Options[i].Text != text) continue;
            dropdown.Value = i;
            return;
        }
    }

    /// <summary>Adds an entry of that kind passing the event data on as pointer data (other data is an invalid-cast error).</summary>
    public static void AddListener(this EventTrigger trigger, EventTriggerType kind, Action<PointerEventData> callback)
    {
        var entry = new EventTrigger.Entry { EventId = kind };
        entry.Callback.AddListener(data => callback((PointerEventData)data));
        trigger.Triggers.Add(entry);
    }

    /// <summary>Removes every entry of that kind, last first.</summary>
    public static void RemoveAllListeners(this EventTrigger trigger, EventTriggerType kind)
    {
        for (int i = trigger.Triggers.Count - 1; i >= 0; i--)
            if (trigger.Triggers[i].EventId == kind) trigger.Triggers.RemoveAt(i);
    }

    /// <summary>Enables or disables every UI graphic on the object and its descendants, inactive ones included.</summary>
    public static void SetAllGraphicsEnabled(this SceneObject obj, bool enabled)
    {
        foreach (var g in obj.GetComponentsInChildren<Graphic>(true)) g.Enabled = enabled;
    }

    public static void EnableAllGraphics(this SceneObject obj) => obj.SetAllGraphicsEnabled(true);

    public static void DisableAllGraphics(this SceneObject obj) => obj.SetAllGraphicsEnabled(false);

    /// <summary>The first toggle of the group that is on; none on is an error.</summary>
    public static Toggle GetActiveElement(this ToggleGroup group)
    {
        foreach (var t in group.ActiveToggles()) return t;
        throw new InvalidOperationException($"No toggle of \"{group.SceneObject.Name}\" is on.");
    }

    /// <summary>
    /// Numbers the toggles on the group's object and its active descendants in hierarchy order and
    /// turns number <paramref name="index"/> on; with <paramref name="exclusive"/> every other one
    /// that is on is turned off. Listeners hear these sets.
    /// </summary>
    public static void SetActiveElement(this ToggleGroup group, int index, bool exclusive)
    {
        var toggles = group.SceneObject.GetComponentsInChildren<Toggle>(false);
        for (int i = 0; i < toggles.Length; i++)
        {
            var t = toggles[i];
            if (exclusive && i != index && t.IsOn) t.IsOn = false;
            else if (i == index && !t.IsOn) t.IsOn = true;
        }
    }
}
