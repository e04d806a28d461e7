using System.Globalization;
using System.Reflection;
using Ashgrove.Core.Singletons;
using Ashgrove.MobileToolkit.BuildSystem;
using Ashgrove.TweeningHelpers;

namespace Ashgrove.Cheats;

/// <summary>
/// The debug cheat menu: an invisible open button (and F1 on the desktop) slides in a panel with one
/// row per discovered cheat, sorted by name; the close button, Escape (and F1 again) slide it out.
/// It exists only in debug builds that are not playtest builds: anywhere else it destroys its object
/// as soon as it is created.
/// </summary>
public class CheatMenuCanvas : SceneSingleton<CheatMenuCanvas>
{
    public const string DEFINE_SYMBOL = "CHEATS_ENABLED";
    public const float TIME_TO_SHOW_HIDE_MENU = 0.125f;

    public enum CanvasAlignment
    {
        Custom = 0,
        UpperLeft = 1,
        UpperCenter = 2,
        UpperRight = 3,
        MiddleLeft = 4,
        MiddleCenter = 5,
        MiddleRight = 6,
        LowerLeft = 7,
        LowerCenter = 8,
        LowerRight = 9,
    }

    /// <summary>Pivot and anchors of the open-button holder for one alignment.</summary>
    [Serializable]
    public sealed class ButtonPositions
    {
        public Vector2 m_Pivot;
        public Vector2 m_Anchors;

        public ButtonPositions() { }

        public ButtonPositions(float x, float y)
        {
            m_Pivot = new Vector2(x, y);
            m_Anchors = new Vector2(x, y);
        }
    }

    [Authored] public RectTransform? m_MenuContainer;
    [Authored] public RectTransform? m_OpenButtonContainer;
    [Authored] public RectTransform? m_MethodsButtonsContainer;
    [Authored] public Button? m_OpenButton;
    [Authored] public Button? m_CloseButton;
    [Authored] public CheatMenuButton? m_CheatMenuButton;
    [Authored] public CheatMenuDoOnce? m_CheatMenuDoOnce;
    [Authored] public CheatMenuToggle? m_CheatMenuToggle;
    [Authored] public CheatMenuDropdown? m_CheatMenuDropdown;
    [Authored] public CheatMenuSlider? m_CheatMenuSlider;
    [Authored] public CheatMenuSelection? m_CheatMenuSelection;
    [Authored] public bool m_UseCheatMenuInEditor = true;
    [Authored] public CanvasAlignment m_CanvasAlignment = CanvasAlignment.UpperLeft;

    private List<MethodCall> m_Methods = new();
    private readonly List<CheatMenuBase> m_Rows = new();
    private CanvasGroup? m_MenuCanvasGroup;
    private CanvasGroup? m_OpenButtonCanvasGroup;
    private bool m_CanShow = true;
    private bool m_IsOpen;
    private bool m_Discarded;

    private readonly ButtonPositions[] m_ButtonPositions =
    {
        new(0f, 1f), new(0.5f, 1f), new(1f, 1f),
        new(0f, 0.5f), new(0.5f, 0.5f), new(1f, 0.5f),
        new(0f, 0f), new(0.5f, 0f), new(1f, 0f),
    };

    // One fixed culture, so the order of the rows is the same on every machine.
    private static readonly CompareInfo s_SortCulture = CultureInfo.InvariantCulture.CompareInfo;

    public RectTransform? OpenButtonContainer => m_OpenButtonContainer;

    public CanvasAlignment GetCurrentCanvasAlignment => m_CanvasAlignment;

    public ButtonPositions[] GetButtonPositions => m_ButtonPositions;

    /// <summary>The discovered operations after sorting; a row's index is its place here.</summary>
    public IReadOnlyList<MethodCall> MethodsList => m_Methods;

    /// <summary>The rows in the order they were created.</summary>
    public IReadOnlyList<CheatMenuBase> Rows => m_Rows;

    public bool CanShow => m_CanShow;

    public bool IsOpen => m_IsOpen;

    /// <summary>Whether this build carries the menu: a debug build that is not a playtest build.</summary>
    public static bool IsAllowedInBuild()
    {
        if (!Application.IsDebugBuild || Application.IsPlaytestBuild) return false;
        return BuildSettings.GetSettings() is not { IsPlaytestBuild: true };
    }

    protected override void OnCreated()
    {
        if (!IsAllowedInBuild()) DontUseCheatCanvas();
    }

    protected override void OnDestroyed()
    {
        if (m_IsOpen) Sdk.JournalOverlay.Hidden = false;
        base.OnDestroyed();
    }

    protected override void OnFirstFrame()
    {
        if (m_Discarded) return;
        m_MenuCanvasGroup = m_MenuContainer?.GetComponent<CanvasGroup>();
        m_OpenButtonCanvasGroup = m_OpenButtonContainer?.GetComponent<CanvasGroup>();
        if (m_MenuCanvasGroup != null)
        {
            m_MenuCanvasGroup.BlocksRaycasts = false;
            m_MenuCanvasGroup.Alpha = 0f;
        }
        // The open button stays an invisible touch zone at its authored place.
        if (m_OpenButtonCanvasGroup != null) m_OpenButtonCanvasGroup.Alpha = 0f;
        if (GetComponent<Canvas>() is { } canvas) canvas.Enabled = true;
        m_OpenButton?.OnClick.AddListener(OnOpenMenu);
        m_CloseButton?.OnClick.AddListener(OnCloseMenu);
        AddCheats(Methods.GetMethods(false));
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(KeyCode.Escape) && m_IsOpen) Show(false, false);
        else if (Input.GetKeyDown(KeyCode.F1))
        {
            if (m_IsOpen) Show(false, false);
            else OnOpenMenu();
        }
    }

    public void AddCheats(List<MethodCall> methods)
    {
        if (methods == null || methods.Count == 0) return;
        m_Methods = SortByName(methods);
        for (int index = 0; index < m_Methods.Count; index++)
        {
            var descriptor = Methods.GetDescriptor(m_Methods[index].Method);
            if (descriptor == null) continue;
            CheatMenuBase? row = descriptor.CheatType switch
            {
                CheatType.Button => CreateRow(m_CheatMenuButton),
                CheatType.DoOnce => CreateRow(m_CheatMenuDoOnce),
                CheatType.Toggle => CreateRow(m_CheatMenuToggle),
                CheatType.Dropdown => CreateRow(m_CheatMenuDropdown),
                CheatType.Slider => CreateRow(m_CheatMenuSlider),
                CheatType.Selection => CreateRow(m_CheatMenuSelection),
                _ => null,
            };
            if (row == null) continue;
            InitializeCheatMenu(index, descriptor, m_Methods, row);
            switch (row)
            {
                case CheatMenuToggle toggle when descriptor is ToggleCheatAttribute t: toggle.SpecialInitialization(t); break;
                case CheatMenuDropdown dropdown when descriptor is DropdownCheatAttribute d: dropdown.SpecialInitialization(d); break;
                case CheatMenuSlider slider when descriptor is SliderCheatAttribute s: slider.SpecialInitialization(s); break;
                case CheatMenuSelection selection when descriptor is SelectionCheatAttribute s: selection.SpecialInitialization(s); break;
            }
            m_Rows.Add(row);
        }
    }

    /// <summary>A stable sort by display name in the invariant culture: equal names keep discovery order.</summary>
    public static List<MethodCall> SortByName(List<MethodCall> methods)
    {
        var names = new string[methods.Count];
        var order = new int[methods.Count];
        for (int i = 0; i < methods.Count; i++)
        {
            names[i] = GetMethodName(methods[i].Method);
            order[i] = i;
        }
        Array.Sort(order, (a, b) =>
        {
            int c = s_SortCulture.Compare(names[a], names[b], CompareOptions.None);
            return c != 0 ? c : a.CompareTo(b);
        });
        var sorted = new List<MethodCall>(methods.Count);
        foreach (int i in order) sorted.Add(methods[i]);
        return sorted;
    }

    public void InitializeCheatMenu(int index, CheatAttributeBase attr, List<MethodCall> methods, CheatMenuBase cheatMenu) =>
        cheatMenu.Initialize(this, index, GetMethodName(attr, methods[index]));

    public static string GetMethodName(CheatAttributeBase? attr, MethodCall method) => GetMethodName(attr, method.Method);

    public static string GetMethodName(CheatAttributeBase? attr, MethodInfo method) =>
        string.IsNullOrEmpty(attr?.DisplayName) ? method.Name : attr!.DisplayName;

    public static string GetMethodName(MethodInfo method) => GetMethodName(Methods.GetDescriptor(method), method);

    /// <summary>Invokes the operation of row <paramref name="index"/>; its failures reach the caller.</summary>
    public void OnTriggerCheat(int index, object?[]? parameterValues)
    {
        var method = m_Methods[index].Method;
        try
        {
            method.Invoke(null, method.GetParameters().Length == 0 ? null : parameterValues);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    public void Show(bool show, bool instant)
    {
        if (m_MenuContainer == null) return;
        if (show)
        {
            if (m_MenuCanvasGroup != null)
            {
                m_MenuCanvasGroup.Alpha = 1f;
                m_MenuCanvasGroup.BlocksRaycasts = true;
            }
            if (m_OpenButtonCanvasGroup != null) m_OpenButtonCanvasGroup.BlocksRaycasts = false;
        }
        Tweens.Kill(m_MenuContainer);
        float duration = instant ? 0f : TIME_TO_SHOW_HIDE_MENU;
        // The menu works while the game is paused, so its slides run on real time.
        if (show) m_MenuContainer.DOMoveInScreen(TweeningScreenDirection.Up, duration).SetUpdate(true);
        else m_MenuContainer.DOMoveOutOfScreen(TweeningScreenDirection.Up, duration).SetUpdate(true).OnComplete(OnMenuStopMoving);
        m_IsOpen = show;
        // The stand-ins' calls on the debug overlay would cover the menu's rows.
        Sdk.JournalOverlay.Hidden = show;
    }

    public void OnOpenMenu()
    {
        if (!m_CanShow) return;
        m_CanShow = false;
        Show(true, false);
    }

    public void OnCloseMenu() => Show(false, false);

    public void OnMenuStopMoving()
    {
        if (m_MenuCanvasGroup != null)
        {
            m_MenuCanvasGroup.Alpha = 0f;
            m_MenuCanvasGroup.BlocksRaycasts = false;
        }
        if (m_OpenButtonCanvasGroup != null) m_OpenButtonCanvasGroup.BlocksRaycasts = true;
        m_CanShow = true;
        m_MenuContainer?.SetTop(0f).SetRight(0f).SetBottom(0f).SetLeft(0f);
    }

    /// <summary>Removes the whole menu object: the build carries no cheat menu.</summary>
    public void DontUseCheatCanvas()
    {
        m_Discarded = true;
        Enabled = false;
        Destroy(SceneObject);
    }

    private CheatMenuBase? CreateRow(CheatMenuBase? template)
    {
        if (template == null || m_MethodsButtonsContainer == null) return null;
        var copy = Instantiate(template.SceneObject, m_MethodsButtonsContainer);
        copy.Name = template.SceneObject.Name;
        copy.SetActive(true);
        return copy.GetComponent(template.GetType()) as CheatMenuBase;
    }
}
