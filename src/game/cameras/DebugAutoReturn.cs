using CorridorDash.Platform;
using CorridorDash.Platform.UI;

namespace CorridorDash.Game.Cameras;

/// <summary>
/// Tester controls for the follow camera: one toggle switches its auto-return, another swaps
/// between the current rig object and an alternative one (exactly one of the two is active).
/// </summary>
public class DebugAutoReturn : Behaviour
{
    public Toggle? m_ToggleAutoReturn;
    public Toggle? m_ToggleOldCameraRig;
    public SceneObject? m_SimpleCameraRig;
    public SceneObject? m_OldCameraRig;
    SimpleAutoCam? m_SimpleAutoCam;

    protected override void OnStart() => m_SimpleAutoCam = SceneObject.FindFirstOfType<SimpleAutoCam>();

    public void ChangeAutoReturnValue()
    {
        if (m_SimpleAutoCam == null || m_ToggleAutoReturn == null) return;
        m_SimpleAutoCam.m_AutoReturn = m_ToggleAutoReturn.isOn;
    }

    public void ChangeOldCameraRig()
    {
        // Both rigs must be there before either changes: switching one off without the other
        // coming on would leave the match without a camera.
        if (m_ToggleOldCameraRig == null || !SceneObject.Exists(m_SimpleCameraRig) || !SceneObject.Exists(m_OldCameraRig))
        {
            Log.Warning("DebugAutoReturn: a camera rig is missing; rigs left as they are");
            return;
        }
        bool on = m_ToggleOldCameraRig.isOn;
        m_SimpleCameraRig!.SetActive(!on);
        m_OldCameraRig!.SetActive(on);
    }
}

/// <summary>Picks the follow camera's turn mode from a dropdown (option index = mode).</summary>
public class TurnDotTypeChanger : Behaviour
{
    SimpleAutoCam? m_SimpleAutoCam;
    Dropdown? m_Dropdown;

    protected override void OnStart()
    {
        m_Dropdown = GetComponent<Dropdown>();
        m_SimpleAutoCam = SceneObject.FindFirstOfType<SimpleAutoCam>();
        if (m_SimpleAutoCam != null && m_Dropdown != null) m_Dropdown.value = (int)m_SimpleAutoCam.m_TurnDotType;
    }

    public void TurnDotTypeChanged()
    {
        if (m_SimpleAutoCam == null || m_Dropdown == null) return;
        m_SimpleAutoCam.m_TurnDotType = (SimpleAutoCam.TurnDotType)m_Dropdown.value;
    }
}
