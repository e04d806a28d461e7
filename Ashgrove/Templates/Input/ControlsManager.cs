using Ashgrove.Controls;
using Ashgrove.Core.Singletons;

namespace Ashgrove.Templates.Core;

/// <summary>
/// The template's owner of input in a scene: installs a <see cref="SimpleGameControls"/> as the hub's
/// only receiver when created, and ticks the hub once per frame.
/// </summary>
public class ControlsManager : SceneSingleton<ControlsManager>
{
    private SimpleGameControls? m_GameControls;

    public SimpleGameControls? GameControls => m_GameControls;

    protected override void OnCreated() => InitializeControls();

    protected void InitializeControls()
    {
        m_GameControls = new SimpleGameControls();
        ControlManager.Instance.SetExclusiveControllable(m_GameControls);
    }

    protected override void OnFrame() => ControlManager.Instance.ManualUpdate();
}
