/*
 * Checks the character prefabs of the game against what the animation code relies on. The player
 * holds three variants, each with several outfits that carry their own animator, skin and hair
 * bones; Characters.Dress reduces this to one outfit, which the root animator then drives. The
 * hunter is compared in size with the player's variants. Each test instantiates the prefabs into a
 * fresh world, so hierarchy changes do not leak between tests.
 */
using CorridorDash.Game.Content;
using CorridorDash.Platform;

namespace CorridorDash.Platform.Animation.Tests;

public class CharacterTests
{
    [Fact]
    public void PlayerHasThreeVariantsOfOutfitsEachWithAnimatorAvatarAndHair()
    {
        var w = new World();
        var p = w.Instantiate(Characters.Player, Vec3.zero, Quat.identity);
        Assert.NotNull(p.GetComponent<Animator>());
        Assert.Equal(3, p.transform.childCount);
        for (int v = 0; v < 3; v++)
        {
            var variant = p.transform.GetChild(v);
            Assert.True(variant.childCount >= 2, $"variant {v} has several outfits");
            for (int o = 0; o < variant.childCount; o++)
            {
                var outfit = variant.GetChild(o).gameObject;
                var anim = outfit.GetComponent<Animator>();
                Assert.NotNull(anim);
                Assert.True(anim!.isHuman);
                var r = outfit.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true)!;
                Assert.Single(r.sharedMaterials, m => m.name.Contains("hair"));
                foreach (var bone in new[] { "BackHair1", "RightHair1", "LeftHair1" })
                    Assert.Contains(r.bones, b => b.gameObject.name == bone);
                // parts runs parallel to bones, one entry per bone. An entry may be null for a
                // bone without geometry; the others must point at an existing material.
                Assert.Equal(r.bones.Length, r.parts.Length);
                Assert.All(r.parts.Where(x => x != null), x => Assert.InRange(x.materialIndex, 0, r.sharedMaterials.Length - 1));
            }
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    public void RootAnimatorDrivesTheChosenOutfitOnly(int variant, int outfit)
    {
        var w = new World();
        var p = w.Instantiate(Characters.Player, Vec3.zero, Quat.identity);
        // Fetched before dressing, because afterwards the remaining variant and outfit both sit at
        // index 0 and the original indices no longer apply.
        var chosen = p.transform.GetChild(variant).GetChild(outfit);
        var anim = p.GetComponent<Animator>()!;
        // Set before the outfit is chosen, so the run below also shows that parameters survive
        // Dress.
        anim.SetFloat("Forward", 1f);
        Characters.Dress(p, variant, outfit);
        Rig.Run(w, 0.3f, 0.05f);

        Assert.Equal(1, p.transform.childCount);
        Assert.Equal(1, p.transform.GetChild(0).childCount);
        // The hips hang directly under the outfit, so their parent tells which skeleton the root
        // animator is bound to.
        Assert.Same(chosen, anim.GetBoneTransform(HumanBone.Hips)!.parent);
        Assert.Null(chosen.gameObject.GetComponent<Animator>());
        // The outfit's own animator never moved it; the root animator poses its legs.
        Assert.Equal(Vec3.zero, chosen.localPosition);
        Assert.True(Quat.Angle(Quat.identity, anim.GetBoneTransform(HumanBone.LeftUpperLeg)!.localRotation) > 5f);
        // 0.3 s at a full run of 6 m/s is about 1.8 m, which leaves a wide margin over the 1 m
        // asked for.
        Assert.True(anim.transform.position.z > 1f, "root motion carries the player");
    }

    [Fact]
    public void HunterIsBiggerThanEveryStudentAndAnimated()
    {
        var w = new World();
        var h = w.Instantiate(Characters.Hunter, Vec3.zero, Quat.identity);
        var anim = h.GetComponent<Animator>()!;
        Assert.True(anim.isHuman);
        Assert.True(anim.applyRootMotion);
        // The hunter stands at the origin, so the world height of the head bone is also its height
        // above the feet.
        float hunterHead = anim.GetBoneTransform(HumanBone.Head)!.position.y;
        var p = w.Instantiate(Characters.Player, Vec3.zero, Quat.identity);
        for (int v = 0; v < p.transform.childCount; v++)
        {
            // Only the first outfit of each variant is measured, and the hunter's hips must be
            // more than 10 percent higher than its hips.
            var a = p.transform.GetChild(v).GetChild(0).gameObject.GetComponent<Animator>()!;
            float hips = a.avatar!.hipHeight;
            Assert.True(anim.avatar!.hipHeight > hips * 1.1f);
        }
        Assert.InRange(hunterHead, 1.7f, 2.3f);
    }
}
