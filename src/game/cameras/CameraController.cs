using System.Globalization;
using CorridorDash.Game.Audio;
using CorridorDash.Game.Match;
using CorridorDash.Platform;
using CorridorDash.Platform.UI;

namespace CorridorDash.Game.Cameras;

/// <summary>
/// The near/far choice of the follow camera, on one HUD button: camera 0 keeps the distance the
/// scene set up, camera 1 doubles it. The choice is kept under "str_cameraID" and applied
/// through the follow rig's wall-clip protection, which glides out or snaps in to it.
/// </summary>
public class CameraController : Behaviour
{
    public AudioClip? clipClick;
    /// <summary>Optional caption on the button, showing the current choice.</summary>
    public Text? label;
    int cameraID;
    ProtectCameraFromWallClip? pcfwc;
#pragma warning disable CS0169 // kept with the scene data's shape; nothing reads it
    float originalDistance;
#pragma warning restore CS0169

    public const string CameraKey = "str_cameraID";

    /// <summary>The selected camera: 0 near, 1 far.</summary>
    public int CameraID => cameraID;

    protected override void OnStart()
    {
        pcfwc = SceneObject.FindFirstOfType<ProtectCameraFromWallClip>();
        InitCameras();
    }

    /// <summary>Switches to the other camera distance and stores the choice.</summary>
    public void DoChangeCamera()
    {
        SoundController.instance?.audioSource.PlayOneShot(clipClick);
        cameraID = cameraID + 1 <= 1 ? cameraID + 1 : 0;
        Services.Preferences.SetString(CameraKey, string.Format(CultureInfo.InvariantCulture, "{0}", cameraID));
        ActivateCamera();
    }

    void InitCameras()
    {
        var prefs = Services.Preferences;
        string s = prefs.HasKey(CameraKey) ? prefs.GetString(CameraKey) : "0";
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out cameraID))
        {
            Log.Warning($"CameraController: {CameraKey} \"{s}\" is not a number; using camera 0");
            cameraID = 0;
        }
        Log.Info("cameraID:" + cameraID.ToString(CultureInfo.InvariantCulture));
        ActivateCamera();
    }

    void ActivateCamera()
    {
        if (label != null) label.text = GameTexts.Get(cameraID >= 1 ? "FAR" : "NEAR");
        if (pcfwc == null)
        {
            Log.Warning("CameraController: no active wall-clip protection in the scene; distance unchanged");
            return;
        }
        pcfwc.SetCameraDistance(cameraID + 1f);
    }
}
