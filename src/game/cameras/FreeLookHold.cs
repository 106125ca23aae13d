using CorridorDash.Platform;

namespace CorridorDash.Game.Cameras;

/// <summary>
/// Free look on the follow rig while the look button is held: holding "Fire2" (the right mouse
/// button) hands the rig from the follow camera to the free-look camera, which locks the pointer
/// and turns with the mouse; letting go hands it back, and the follow camera swings round behind
/// the player again. Does nothing while the finish camera has the rig.
/// </summary>
public class FreeLookHold : Behaviour
{
    public string m_ButtonName = "Fire2";
    SimpleAutoCam? m_AutoCam;
    SimpleFreeLookCam? m_FreeCam;
    SimpleFinishCam? m_FinishCam;
    bool holding;

    protected override void OnCreate()
    {
        m_AutoCam = GetComponent<SimpleAutoCam>();
        m_FreeCam = GetComponent<SimpleFreeLookCam>();
        m_FinishCam = GetComponent<SimpleFinishCam>();
    }

    protected override void OnFrame()
    {
        if (m_AutoCam == null || m_FreeCam == null || (m_FinishCam != null && m_FinishCam.enabled)) { holding = false; return; }
        if (!holding && Input.GetButtonDown(m_ButtonName) && m_AutoCam.enabled)
        {
            holding = true;
            m_AutoCam.enabled = false;
            m_FreeCam.enabled = true;
        }
        else if (holding && !Input.GetButton(m_ButtonName))
        {
            holding = false;
            m_FreeCam.enabled = false;
            m_AutoCam.enabled = true;
            m_AutoCam.m_LookForwardWhenStart = true;
        }
    }
}
