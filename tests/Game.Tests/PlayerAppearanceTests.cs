/*
 * Checks how a character's random look follows from the seed set before its scene loads. Dress
 * registers a one-object scene, seeds GameRandom, loads and ticks the world, and the tests then
 * read the children, materials and bone scales that are left. Expected replays the draws by hand
 * on the same static generator, so it reseeds first and its results must be taken before or after
 * Dress, not in between. One test uses the real player template; the others use the mannequin
 * built here.
 */
using CorridorDash.Game.Content;
using CorridorDash.Game.Player;
using CorridorDash.Platform;

namespace CorridorDash.Game.Tests;

/// <summary>The player's random look: variant, outfit, hair colour and hair sizes, drawn in that order.</summary>
public class PlayerAppearanceTests
{
    /// <summary>Loads a scene holding only <paramref name="template"/> with the two changers, seeded; returns the character.</summary>
    static SceneObject Dress(Template template, int seed, Action<HairChanger>? configure = null)
    {
        var w = Fixture.App();
        w.Scenes.Register("Wardrobe", b =>
        {
            var p = b.Instantiate(template, Vec3.zero, Quat.identity);
            p.name = "Character";
            p.AddComponent<CharacterChanger>();
            configure?.Invoke(p.AddComponent<HairChanger>());
        });
        // Seeding comes last before the load, so whatever drew numbers while the app was being set
        // up cannot shift the sequence that the look is drawn from.
        GameRandom.SetSeed(seed);
        w.Scenes.LoadSceneNow("Wardrobe");
        w.Tick(Fixture.Frame);
        w.Tick(Fixture.Frame); // the dropped variants and outfits are gone at the end of a frame
        return SceneObject.Find("Character")!;
    }

    [Fact]
    public void OverManyLoads_EveryVariantComesUp_AndTheIdMatchesTheOneLeft()
    {
        var seen = new HashSet<int>();
        var variantNames = new[] { "Girl", "Boy", "Junior" };
        // Fixed seeds make the run repeatable. The set ends with three entries only if the ids 0,
        // 1 and 2 each came up at least once; any other id would already fail as an index into
        // variantNames.
        for (int seed = 0; seed < 12; seed++)
        {
            var p = Dress(Characters.Player, seed);
            int id = p.GetComponent<CharacterChanger>()!.characterID;
            seen.Add(id);
            Assert.Equal(1, p.transform.childCount);
            Assert.Equal(variantNames[id], p.transform.GetChild(0).gameObject.name);
            var variant = p.transform.GetChild(0);
            Assert.Equal(1, variant.childCount);
            var outfit = variant.GetChild(0).gameObject;
            Assert.True(outfit.activeSelf);
            // The animation has to be driven from the character's root: the outfit keeps no
            // Animator of its own, while the root's Animator has an avatar.
            Assert.Null(outfit.GetComponent<Animator>());
            Assert.NotNull(p.GetComponent<Animator>()!.avatar);
        }
        Assert.Equal(3, seen.Count);
    }

    // A model of our own: three variants of one outfit each, with two "hair" materials and the three hair bones.
    static readonly Template Mannequin = new("Mannequin", root =>
    {
        root.AddComponent<Animator>();
        for (int v = 0; v < 3; v++)
        {
            var variant = new SceneObject(root.world, "Variant" + v);
            variant.transform.SetParent(root.transform, false);
            // Variants 0 and 1 get two outfits each and variant 2 gets none, which gives the tests
            // a case with nothing to wear.
            int outfits = v == 2 ? 0 : 2;
            for (int o = 0; o < outfits; o++)
            {
                // The name carries both indexes, so one comparison checks two draws: variant 1
                // with outfit 0 is "Outfit10".
                var outfit = new SceneObject(root.world, $"Outfit{v}{o}");
                outfit.transform.SetParent(variant.transform, false);
                outfit.AddComponent<Animator>();
                var skin = outfit.AddComponent<SkinnedMeshRenderer>();
                // Two names contain "hair" and sit on either side of one that does not. The draw
                // test expects index 2 to take the drawn colour and index 0 to stay white.
                skin.sharedMaterials = new[] { new Material("front hair", Color.white), new Material("skin", Color.white), new Material("backhair", Color.white) };
                var bones = new List<Transform>();
                // The order fixes the indexes the draw test reads: 0 must keep its scale, 1 takes
                // the back size, 2 and 3 share the side size.
                foreach (var name in new[] { "Head", "BackHair1", "RightHair1", "LeftHair1" })
                {
                    var bone = new SceneObject(root.world, name);
                    bone.transform.SetParent(outfit.transform, false);
                    bones.Add(bone.transform);
                }
                skin.bones = bones.ToArray();
                outfit.SetActive(false);
            }
        }
    });

    /// <summary>The draws the changers should make from <paramref name="seed"/>, in order.</summary>
    static (int variant, int outfit, Color hair, float back, float side) Expected(int seed, bool colour)
    {
        // Leaves the shared generator in the middle of the sequence, so a caller must reseed
        // before relying on it again, as Dress does. For variant 2 the callers use nothing but the
        // variant.
        GameRandom.SetSeed(seed);
        int variant = GameRandom.Range(0, 3);
        int outfit = GameRandom.Range(0, variant == 2 ? 0 : 2);
        // The colour takes three draws, red, green and blue, with alpha fixed at 1. With colour,
        // back and side are draws 6 and 7; without it they move up to draws 3 and 4.
        var hair = colour ? new Color(GameRandom.Range(0f, 1f), GameRandom.Range(0f, 1f), GameRandom.Range(0f, 1f), 1f) : Color.white;
        float back = GameRandom.Range(0f, 1.5f);
        float side = GameRandom.Range(0.5f, 1f);
        return (variant, outfit, hair, back, side);
    }

    public static TheoryData<string, bool> ColourSwitch => new() { { "colour and size", true }, { "size only: its draws move up", false } };

    [Theory]
    [MemberData(nameof(ColourSwitch))]
    public void Draws_ComeInOrder_VariantOutfitColourBackSide_AndOnlyTheLastHairMaterialIsRecoloured(string why, bool colour)
    {
        // Seeds whose variant has outfits (variant 2 has none here).
        int tried = 0;
        for (int seed = 0; tried < 4 && seed < 50; seed++)
        {
            // Worked out before Dress runs, because both use the one generator and Dress then
            // starts the same seed afresh.
            var e = Expected(seed, colour);
            if (e.variant == 2) continue;
            tried++;
            var p = Dress(Mannequin, seed, h => h.changeHairColor = colour);
            Assert.Equal(e.variant, p.GetComponent<CharacterChanger>()!.characterID);
            var outfit = p.transform.GetChild(0).GetChild(0).gameObject;
            Assert.Equal($"Outfit{e.variant}{e.outfit}", outfit.name);
            var skin = outfit.GetComponent<SkinnedMeshRenderer>()!;
            var mats = skin.materials;
            Assert.Equal(Color.white, mats[0].color);
            Assert.Equal(e.hair, mats[2].color);
            Assert.Equal(Vec3.one * e.back, skin.bones[1].localScale);
            Assert.Equal(Vec3.one * e.side, skin.bones[2].localScale);
            Assert.Equal(Vec3.one * e.side, skin.bones[3].localScale);
            Assert.Equal(Vec3.one, skin.bones[0].localScale);
        }
        // Keeps the test from passing on nothing: the loop also ends at seed 50, and by then four
        // seeds must have been checked.
        Assert.True(tried == 4, why);
    }

    [Fact]
    public void AVariantWithNoOutfits_WearsNothingAndDrawsNoHair()
    {
        int seed = Enumerable.Range(0, 50).First(s => Expected(s, true).variant == 2);
        using var log = Log.Capture();
        var p = Dress(Mannequin, seed);
        Assert.Equal(2, p.GetComponent<CharacterChanger>()!.characterID);
        Assert.Equal(0, p.transform.GetChild(0).childCount);
        // No colour or size was drawn: the generator stands right after the variant's draw.
        int after = GameRandom.Range(0, 1_000_000);
        // The number after the load was read before this reseed. Replaying the seed and the
        // variant's draw must lead to the same number out of a million, so a stray extra draw
        // would almost certainly show.
        GameRandom.SetSeed(seed);
        GameRandom.Range(0, 3);
        Assert.Equal(GameRandom.Range(0, 1_000_000), after);
        Fixture.NoFailures(log);
    }
}
