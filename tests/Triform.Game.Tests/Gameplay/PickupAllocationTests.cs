using System.Globalization;
using System.Numerics;
using Triform.Engine;
using Triform.Game;
using Triform.Game.Tests.Levels;

namespace Triform.Game.Tests.Gameplay;

/// <summary>
/// Pickups store the record at once, so a pickup frame must not pay for a whole new text of the
/// record and the store; the counters take their numbers as characters and the removal of the
/// pickup reuses its lists, so a warm pickup frame in the level allocates nothing at all.
/// </summary>
public class PickupAllocationTests
{
    private const int HeroLayer = 8;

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
    public void APickupFrameAfterWarmUpAllocatesNothing(string tag)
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
        // The first two warm up the buffers the save and the counters keep.
        Assert.All(taken.Skip(2), b => Assert.Equal(0, b));
        Assert.Equal(pickups.Count * (tag == "Germs" ? 50 : 100), SaveData.Instance.Germs + SaveData.Instance.Coins);
    }

    [Fact]
    public void ACoinTakenInLevelOneAllocatesNothingAfterWarmUp()
    {
        using var host = LevelHost.Start(1);
        host.Frames(120); // the level settles (traffic, pools)
        var robot = host.Find("Robot_Player").transform;
        var coin = host.Find("Pickup_Coin(Clone)");
        // The physics world keeps the room of removed shapes in a list that doubles as objects go:
        // remove more than the test takes first, so what is measured is the pickup and not that list.
        var spare = Coins(coin, 40, -150);
        host.Frames(2);
        foreach (var s in spare) EngineObject.Destroy(s);
        var coins = Coins(coin, 24, 150);
        host.Frames(2);

        int stored = SaveData.Instance.Coins, shown = Handler.Instance.CollectedCoins;
        var bytes = new List<long>();
        foreach (var c in coins)
        {
            c.transform.position = robot.position + new Vector3(0, 1, 0);
            long before = Allocated();
            for (int i = 0; i < 4 && !c.IsDestroyed; i++) host.Runtime.Tick(1f / 60f);
            bytes.Add(Allocated() - before);
            Assert.True(c.IsDestroyed, "the robot did not take the coin put on it");
        }

        Assert.Equal(stored + coins.Count * 100, SaveData.Instance.Coins);
        // The first ones grow the pools of contact pairs and messages to what a pickup keeps in flight.
        Assert.All(bytes.Skip(10), b => Assert.Equal(0, b));
        // The counter shows the new figure when read.
        Assert.Equal((shown + coins.Count * 100).ToString(CultureInfo.InvariantCulture), Handler.Instance.coinCollected.text);
    }

    private static List<GameObject> Coins(GameObject coin, int n, float x)
    {
        var list = new List<GameObject>();
        for (int i = 0; i < n; i++)
            list.Add(EngineObject.Instantiate(coin, new Vector3(x + i % 10 * 4, -40, 150 + i / 10 * 4), Quaternion.Identity));
        return list;
    }
}
