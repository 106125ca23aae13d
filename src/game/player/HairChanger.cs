using CorridorDash.Platform;

namespace CorridorDash.Game.Player;

/// <summary>
/// Recolours and resizes the hair of the outfit the appearance changer chose: the last material
/// whose name contains "hair" gets a random colour; the back lock ("BackHair1") a random size
/// from 0 to 1.5 and both side locks ("RightHair1", "LeftHair1") one shared size from 0.5 to 1.
/// </summary>
public class HairChanger : Behaviour
{
    public bool changeHairColor = true;
    public bool changeHairSize = true;

    public void ChangeHairColor(SceneObject targetCharacter)
    {
        if (!changeHairColor) return;
        var skin = targetCharacter.GetComponentInChildren<SkinnedMeshRenderer>(true);
        if (skin == null) return;
        Material? hair = null;
        foreach (var m in skin.materials)
            if (m.name.Contains("hair", StringComparison.Ordinal)) hair = m;
        if (hair == null) return;
        float r = GameRandom.Range(0f, 1f);
        float g = GameRandom.Range(0f, 1f);
        float b = GameRandom.Range(0f, 1f);
        hair.color = new Color(r, g, b, 1f);
    }

    public void ChangeHairSize(SceneObject targetCharacter)
    {
        if (!changeHairSize) return;
        var skin = targetCharacter.GetComponentInChildren<SkinnedMeshRenderer>(true);
        var bones = skin?.bones ?? Array.Empty<Transform>();
        var back = FindBoneWithName("BackHair1", bones);
        if (back != null)
        {
            float s = GameRandom.Range(0f, 1.5f);
            back.localScale = new Vec3(s, s, s);
        }
        float t = GameRandom.Range(0.5f, 1f);
        var right = FindBoneWithName("RightHair1", bones);
        if (right != null) right.localScale = new Vec3(t, t, t);
        var left = FindBoneWithName("LeftHair1", bones);
        if (left != null) left.localScale = new Vec3(t, t, t);
    }

    /// <summary>The last bone with exactly that name, or none.</summary>
    Transform? FindBoneWithName(string name, Transform[] bones)
    {
        Transform? found = null;
        foreach (var b in bones)
            if (b != null && b.gameObject.name == name) found = b;
        return found;
    }
}
