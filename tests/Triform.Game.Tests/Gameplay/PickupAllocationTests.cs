using System.Numerics;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Gameplay;

/// <summary>
/// Pickups store the record at once, so a pickup frame must not pay for a whole new text of the
/// record and the store. What may remain is what is new: the digest string and the counters' texts.
/// </summary>
public class PickupAllocationTests
{
    private const int HeroLayer = 8;
    // The new 64-character digest (152 B), the counters' new texts and the pickup's removal.
    private const long PickupFrameBudget = 1024;

    private static long Allocated() => GC.GetAllocatedBytesForCurrentThread();

    [Fact]
    public void SavingAnUnchangedRecordAndFlushingTheStoreAllocateNothing()
    {
        using var host = new HeadlessHost(prefs: new MemoryPreferenceStore());
        GameManager.SessionStart();
        SaveData.Instance.players.Add(new PlayerSaveableAttributes("机器人", new List<bool> { true, false }, 0, false));
        for (int i = 0; i < 3; i++) { Korvo_SaveLoad.SaveProgress(); host.Runtime.Prefs.Save(); }

        long before = Allocated();
        Korvo_SaveLoad.SaveProgress();
        host.Runtime.Prefs.Save();
        Assert.Equal(0, Allocated() - before);
    }

    [Fact]
    public void SavingAChangedRecordAllocatesNothing()
    {
        using var host = new HeadlessHost(prefs: new MemoryPreferenceStore());
        GameManager.SessionStart();
        for (int i = 0; i < 3; i++) { SaveData.Instance.Coins += 100; Korvo_SaveLoad.SaveProgress(); host.Runtime.Prefs.Save(); }

        var digest = SaveData.Instance.hashOfSaveData;
        SaveData.Instance.Coins += 100;
        long before = Allocated();
        Korvo_SaveLoad.SaveProgress();
        host.Runtime.Prefs.Save();
        long bytes = Allocated() - before;
        Assert.NotEqual(digest, SaveData.Instance.hashOfSaveData);
        Assert.Equal(0, bytes); // the new digest stays characters until it is read
        // The stored text is made when it is read, and is the record as stored.
        var stored = new SaveData();
        Assert.True(Korvo_SaveLoad.ReadOver(Prefs.GetString("SaveProgress"), stored));
        Assert.Equal(SaveData.Instance.Coins, stored.Coins);
        Assert.Equal(SaveData.Instance.hashOfSaveData, stored.hashOfSaveData);
    }

    [Theory]
    [InlineData("Coin")]
    [InlineData("Germs")]
    [InlineData("Cash")]
    public void APickupFrameAfterWarmUpAllocatesOnlyWhatIsNew(string tag)
    {
        var pickups = new List<GameObject>();
        GameObject hero = null;
        using var f = HandlerFixture.Build(extra: fx =>
        {
            for (int i = 0; i < 6; i++)
            {
                var p = new GameObject("Pickup") { tag = tag };
                p.transform.position = new Vector3(0, 1, 3 + 3 * i);
                p.AddComponent<SphereCollider>(s => { s.radius = 0.6f; s.isTrigger = true; });
                p.AddComponent<PickAbleItem>(k => k._Mask = 1 << HeroLayer);
                pickups.Add(p);
            }
            hero = new GameObject("Hero") { layer = HeroLayer };
            hero.transform.position = new Vector3(0, 1, 0);
            hero.AddComponent<SphereCollider>(s => s.radius = 0.5f);
            hero.AddComponent<Rigidbody>(r => r.useGravity = false);
        });
        var body = hero.GetComponent<Rigidbody>();

        var taken = new List<long>();
        for (int frame = 0; frame < 300 && taken.Count < pickups.Count; frame++)
        {
            body.velocity = new Vector3(0, 0, 6);
            int before = pickups.Count(p => p.IsDestroyed);
            long bytes = Allocated();
            f.Host.Runtime.Tick(1f / 60f);
            bytes = Allocated() - bytes;
            if (pickups.Count(p => p.IsDestroyed) > before) taken.Add(bytes);
        }

        Assert.Equal(pickups.Count, taken.Count);
        // The first two warm up the buffers the save keeps.
        Assert.All(taken.Skip(2), b => Assert.InRange(b, 0, PickupFrameBudget));
        Assert.Equal(pickups.Count * (tag == "Germs" ? 50 : 100), SaveData.Instance.Germs + SaveData.Instance.Coins);
    }
}
