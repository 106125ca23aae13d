using CorridorDash.Game.Match;
using CorridorDash.Platform;

namespace CorridorDash.Game.Player;

/// <summary>
/// The player's barriers: each absorbs one hunter touch (the caught rule spends them), up to three
/// are held, and touching a barrier item on the field adds one and scores 10000. They are shown as
/// a plate that hovers one unit above the player and spins at 180 degrees per second; its first
/// <see cref="countBarrier"/> slots are shown. Losing a barrier makes the player and the plate
/// blink for two seconds (25 times off and on).
/// </summary>
public class PlayerBarrierController : Behaviour, ITriggerEnter
{
    /// <summary>Barriers held, kept within [0, 3].</summary>
    public int countBarrier;
    internal int countBarrierMax = 3;
    public Template? barrierPlateTemplate;
    public AudioClip? clipGetBarrier;
    public AudioClip? clipRemoveBarrier;

    SceneObject barrierPlate = null!;
    List<SceneObject> listBarrierItems = null!;
    SceneObject player = null!;
    AudioSource audioSource = null!;
    readonly ItemPickups pickups = new();

    internal const string ItemTag = "BarrierItem";
    internal const int BlinkCount = 25;
    internal const float BlinkHalfPeriod = 0.04f;

    protected override void OnStart()
    {
        player = SceneObject.FindWithTag("Player")!;
        audioSource = GetComponent<AudioSource>()!;
        InitBarrier();
    }

    protected override void OnFrame()
    {
        pickups.Clear();
        RotateBarrierPlate();
    }

    public void OnTriggerEnter(Collider other)
    {
        var item = other.gameObject;
        if (!item.CompareTag(ItemTag)) return;
        if (!pickups.TryTake(item)) return;
        GetBarrierItem();
        Destroy(item);
    }

    /// <summary>Spends one barrier: sound, fewer slots shown, and the blink. The caught rule calls it with at least one held.</summary>
    public void RemoveBarrierItem()
    {
        countBarrier--;
        audioSource.PlayOneShot(clipRemoveBarrier);
        ActivateBarrierItem();
        StartRoutine(BlinkPlayer());
    }

    void InitBarrier()
    {
        var t = player.transform;
        barrierPlate = Instantiate(barrierPlateTemplate!, t.position, t.rotation);
        listBarrierItems = new List<SceneObject>(countBarrierMax);
        var plate = barrierPlate.transform;
        for (int i = 0; i < plate.childCount; i++) listBarrierItems.Add(plate.GetChild(i).gameObject);
        ActivateBarrierItem();
    }

    void RotateBarrierPlate()
    {
        var plate = barrierPlate.transform;
        plate.position = player.transform.position + Vec3.up;
        plate.Rotate(Vec3.up, 180f * Time.deltaTime, Transform.Space.Self);
    }

    void ActivateBarrierItem()
    {
        countBarrier = Maths.Clamp(countBarrier, 0, countBarrierMax);
        // A plate with fewer slots than the most barriers shows the slots it has.
        int slots = Math.Min(countBarrierMax, listBarrierItems.Count);
        for (int i = 0; i < slots; i++) listBarrierItems[i].SetActive(i < countBarrier);
    }

    void GetBarrierItem()
    {
        GameController.instance!.AddScore(10000f);
        countBarrier++;
        audioSource.PlayOneShot(clipGetBarrier);
        ActivateBarrierItem();
    }

    IEnumerator<Wait> BlinkPlayer()
    {
        // Without a skinned renderer only the plate blinks.
        var body = GetComponentInChildren<SkinnedMeshRenderer>();
        for (int i = 0; i < BlinkCount; i++)
        {
            if (body != null) body.enabled = false;
            barrierPlate.SetActive(false);
            yield return Wait.Seconds(BlinkHalfPeriod);
            if (body != null) body.enabled = true;
            barrierPlate.SetActive(true);
            yield return Wait.Seconds(BlinkHalfPeriod);
        }
    }

    internal SceneObject BarrierPlate => barrierPlate;
    internal IReadOnlyList<SceneObject> Slots => listBarrierItems;
}
