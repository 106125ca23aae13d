using CorridorDash.Platform;

namespace CorridorDash.Game.Player;

/// <summary>
/// Gives the player a random look on every load of the match: one of the three body variants
/// (children 0 to 2) and one of its outfits, then (with a <see cref="HairChanger"/> beside it) a
/// random hair colour and hair lengths. <see cref="characterID"/> is the chosen variant; the match
/// passes it to the animator before the end-of-match animation. A character without the variant
/// structure keeps variant 0.
/// </summary>
public class CharacterChanger : Behaviour
{
    public int characterID;
    Animator? anim;

    public const int VariantCount = 3;

    protected override void OnStart()
    {
        anim = GetComponent<Animator>();
        if (transform.childCount < VariantCount) return;
        ChangeClothes(ChangeCharacter());
    }

    /// <summary>Draws the body variant, drops the other two and returns the chosen number.</summary>
    public int ChangeCharacter()
    {
        int a = GameRandom.Range(0, VariantCount);
        for (int i = 0; i < VariantCount; i++)
            if (i != a) Destroy(transform.GetChild(i).gameObject);
        characterID = a;
        return a;
    }

    /// <summary>Draws one outfit of the variant, wears it and drops the others.</summary>
    public void ChangeClothes(int targetID)
    {
        var variant = transform.GetChild(targetID);
        int n = variant.childCount;
        int k = GameRandom.Range(0, n);
        var hair = GetComponent<HairChanger>();
        for (int i = 0; i < n; i++)
        {
            var outfit = variant.GetChild(i).gameObject;
            if (i != k)
            {
                Destroy(outfit);
                continue;
            }
            outfit.SetActive(true);
            var own = outfit.GetComponent<Animator>();
            if (own != null)
            {
                if (anim != null) anim.avatar = own.avatar;
                Destroy(own);
            }
            if (hair != null)
            {
                hair.ChangeHairColor(outfit);
                hair.ChangeHairSize(outfit);
            }
        }
    }
}
