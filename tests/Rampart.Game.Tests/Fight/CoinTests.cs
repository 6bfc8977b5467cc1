/*
 * Follows coins from the kill that drops them to the wallet, its text and the save on disk, and
 * checks the simplified meshes of the coin's face. The gameplay tests step a RunFixture frame by
 * frame and read the scene between steps, so how many frames pass before each check matters. The
 * test without a car needs only a bare Runtime, and the mesh test only builds the template. Each
 * test opens its own run, runtime or template, so none depends on another's state.
 */
using System.Numerics;
using Rampart.Engine.Core;
using Rampart.Engine.Storage;
using Rampart.Game.Content.Templates;
using Rampart.Game.Scripts.Player.Coin;

namespace Rampart.Game.Tests.Fight;

public class CoinTests
{
    [Fact]
    public void AKillNextToTheCarBringsFiveCoinsHomeAndThePlayerMoneyOnDiskGrowsByFiveCoinsWorth()
    {
        // Taken from the template, so the test follows a retuned coin: a coinValue of 10 would
        // make this 50.
        int worth = 5 * CoinTemplate.Coin.Build().GetComponent<CoinController>()!.coinValue;
        var folder = Directory.CreateTempSubdirectory("rampart-coins-");
        try
        {
            // The run below opens a second store on the same folder, so the 1000 can reach it only
            // through the disk.
            var saved = ProgressStore.Open(folder.FullName);
            saved.Write("PlayerMoney", 1000);
            Assert.True(saved.Flush());
            // The block closes the run before another store reads the folder at the end.
            using (var run = RunFixture.Open(ProgressStore.Open(folder.FullName)))
            {
                // With waves on, other enemies could drop coins and upset the exact count of five.
                run.Waves.Enabled = false;
                run.Frames(2);
                Assert.Equal("$1000", run.Wallet.coinText!.Text);
                // Coins scatter up to 2 around the body and 1 above it, so the farthest lies about
                // 5.1 from the car, inside the 6 at which coins start to fly.
                var enemy = run.SpawnEnemy(run.Car.Transform.Position + new Vector3(3f, 0f, 0f));
                run.Frames(2);
                enemy.GetComponent<Scripts.Enemy.EnemyHealth>()!.TakeDamage(1000f);
                Assert.Equal(5, run.Coins().Count);
                Assert.True(run.RunUntil(() => run.Coins().Count == 0, 2f), "the coins never reached the car");
                Assert.Equal(1000 + worth, run.Wallet.currentCoins);
                Assert.Equal($"${1000 + worth}", run.Wallet.coinText.Text);
            }
            Assert.Equal(1000 + worth, ProgressStore.Open(folder.FullName).Read("PlayerMoney"));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void ACoinBobsWhereItFellUntilTheCarComesNearThenFliesToJustAboveIt()
    {
        using var run = RunFixture.OpenWithoutWaves();
        var drop = run.Car.Transform.Position + new Vector3(0f, 1f, 10f);
        var coin = run.Runtime.Instantiate(CoinTemplate.Coin, drop, Quaternion.Identity).GetComponent<CoinController>()!;
        float low = float.MaxValue, high = float.MinValue;
        // At 60 frames a second this is 2.5 seconds, enough for the bob to reach both its top and
        // its bottom.
        for (int i = 0; i < 150; i++)
        {
            run.Frames(1);
            var p = coin.Transform.Position;
            Assert.Equal(drop.X, p.X, 4);
            Assert.Equal(drop.Z, p.Z, 4);
            low = MathF.Min(low, p.Y);
            high = MathF.Max(high, p.Y);
        }
        Assert.False(coin.IsMagnetized);
        // Sampling once a frame can miss the exact peak of 0.5, hence the lower bound of 0.45; the
        // extra 0.0001 absorbs rounding.
        Assert.InRange(high - drop.Y, 0.45f, 0.5001f);
        Assert.InRange(drop.Y - low, 0.45f, 0.5001f);

        // Drive at it: within 6 it flies, and lands in the wallet once.
        Assert.True(run.DriveTo(drop, () => coin.IsMagnetized, 5f), "the coin never noticed the car");
        Assert.True(Vector3.Distance(run.Car.Transform.Position, coin.Transform.Position) < 6.5f);
        Assert.True(run.RunUntil(() => !coin.SceneObject.Exists(), 2f));
        Assert.Equal(coin.coinValue, run.Wallet.currentCoins);
    }

    [Theory]
    [InlineData(2147483640, 5, 2147483645)]
    [InlineData(2147483645, 5, 2147483647)]
    [InlineData(2147483647, 1, 2147483647)]
    public void TheWalletStopsAtTheLargestAmountTheSaveCanHold(int saved, int coins, int expected)
    {
        using var run = RunFixture.OpenWithoutWaves(("PlayerMoney", saved));
        // Adding one at a time meets the limit midway: from 2147483645 two coins reach 2147483647
        // and the other three must change nothing, where a plain int sum would wrap to a negative
        // amount.
        for (int i = 0; i < coins; i++) run.Wallet.AddMoney(1);
        Assert.Equal(expected, run.Wallet.currentCoins);
        Assert.Equal(expected, run.Host.Store.Read("PlayerMoney"));
        Assert.Equal("$" + expected, run.Wallet.coinText!.Text);
    }

    [Fact]
    public void ACoinThatFindsNoCarSaysSoOnceAndStaysStill()
    {
        var runtime = new Runtime();
        var coin = runtime.Instantiate(CoinTemplate.Coin, new Vector3(1f, 2f, 3f), Quaternion.Identity);
        for (int i = 0; i < 60; i++) runtime.Frame(1f / 60f);
        Assert.Equal(1, runtime.Log.Count(CoinController.NoTargetError));
        Assert.Equal("HATA: Coin Player'ı bulamadı! Sahnedeki karakterinde 'SimpleCarController' scripti olduğundan emin ol.", CoinController.NoTargetError);
        // Exact equality also rules out the bob, which would have moved Y within these 60 frames.
        Assert.Equal(new Vector3(1f, 2f, 3f), coin.Transform.Position);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void AFarCoinsFaceIsItsTwoOuterSidesWhereTheFullFaceHasThem(int level)
    {
        var face = CoinTemplate.Coin.Build().GetComponentsInChildren<Engine.Rendering.MeshRenderer>()
            .Single(r => r.SharedMaterial!.Name == "CoinFace").Mesh!;
        var far = face.AtDetail(level);
        // Without this, a level that simply returned the full mesh would pass the bounds checks
        // below.
        Assert.NotSame(face, far);
        // As thick as the full face (the bar's ends outermost) and no wider, seen from the front or the back.
        Assert.Equal(face.BoundsMin.Z, far.BoundsMin.Z, 4);
        Assert.Equal(face.BoundsMax.Z, far.BoundsMax.Z, 4);
        Assert.True(far.BoundsMax.X <= face.BoundsMax.X + 1e-4f && far.BoundsMax.Y <= face.BoundsMax.Y + 1e-4f);
        var p = far.Positions;
        for (int i = 0; i < far.Indices.Length; i += 3)
        {
            Vector3 a = p[far.Indices[i]], b = p[far.Indices[i + 1]], c = p[far.Indices[i + 2]];
            // Each triangle lies flat on a side and faces out of it (clockwise seen from the front, the game's way).
            var facing = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // For a = (0,0,1), b = (1,0,1), c = (0,1,1) the cross product is (0,0,1), matching the
            // sign of a.Z; swapping b and c gives -1 and fails.
            Assert.Equal(MathF.Sign(a.Z), MathF.Sign(facing.Z));
            Assert.True(MathF.Abs(facing.Z) > 0.9999f && MathF.Abs(a.Z - b.Z) < 1e-5f && MathF.Abs(b.Z - c.Z) < 1e-5f, $"triangle {i / 3} is not flat on a side");
        }
    }
}
