/*
 * Checks the balance table's CSV, campaign medians, loadout prices and chart without playing a
 * single run. Run and Table supply small made-up outcomes whose medians and means can be worked
 * out by hand. Loadout prices are compared with sums built from the catalogue and the price rules,
 * so a changed catalogue price moves both sides. The chart test reads the PNG chunk by chunk,
 * inflates its pixel data and checks the size against the header.
 */
using System.IO.Compression;
using System.Buffers.Binary;
using Rampart.Engine.Storage;
using Rampart.Game.Balance;
using Rampart.Game.Content;
using Rampart.Game.Scripts.Menu;
using Rampart.Game.Scripts.Progress;

namespace Rampart.Game.Tests.Balance;

/// <summary>What the balance table writes: the CSV's columns and figures, the campaign's runs to each wave, the loadouts' prices, and a PNG that decodes.</summary>
public class BalanceTableTests
{
    /// <summary>
    /// The second argument is never below 1: a run that cleared nothing passes 1, one that cleared
    /// 2 passes 2. The damage slots follow the CSV's order of gun, flame, saw and body gun, with
    /// the last two left at 0.
    /// </summary>
    private static RunOutcome Run(int cleared, float seconds, int kills, int coins, bool died = true, double gun = 0, double flame = 0) =>
        new(cleared, Math.Max(1, cleared), seconds, died, kills, coins, [gun, flame, 0, 0], 1);

    /// <summary>
    /// One row has three runs and the other two, so both the odd and the even median are exercised.
    /// Each inner list of the campaign is one seed, and its entries are the wave reached by the
    /// first, second and third run.
    /// </summary>
    private static BalanceTable Table() => new(
        [
            new BalanceRow(Pilots.Parked, BalanceLoadout.Named("first")!, [Run(0, 20f, 3, 30, gun: 200), Run(1, 40f, 9, 90, gun: 400), Run(0, 25f, 4, 40, gun: 250)]),
            new BalanceRow(Pilots.Novice, BalanceLoadout.Named("gun+flame")!, [Run(2, 90f, 30, 300, died: false, gun: 900, flame: 300), Run(1, 60f, 15, 150, gun: 500, flame: 100)]),
        ],
        [[1, 2, 5], [1, 1, 3], [2, 5, 5]]);

    [Fact]
    public void The_csv_has_the_columns_in_order_and_one_line_per_pilot_and_loadout()
    {
        // The final line break is trimmed first, or Split would give an empty extra line and spoil
        // the count of 3.
        var lines = Table().ToCsv().TrimEnd('\n').Split('\n');
        Assert.StartsWith("pilot,loadout,price,runs,wave1_cleared,waves_cleared_median,seconds_median,kills_median,coins_median,", lines[0]);
        Assert.Equal(["gun_damage", "flame_damage", "saw_damage", "body_gun_damage"], lines[0].Split(',')[9..13]);
        Assert.Equal(3, lines.Length);
        var parked = lines[1].Split(',');
        Assert.Equal(lines[0].Split(',').Length, parked.Length);
        // 1 of 3 cleared wave 1; medians of (0, 1, 0), (20, 40, 25), (3, 9, 4), (30, 90, 40); mean gun damage 850 / 3.
        Assert.Equal(["parked", "first", "350", "3", "0.33", "0.0", "25.0", "4.0", "40.0", "283", "0", "0", "0", "3"], parked);
        var novice = lines[2].Split(',');
        // An even count takes the middle two: (2 + 1) / 2 waves, (90 + 60) / 2 seconds.
        Assert.Equal(["novice", "gun+flame", "750", "2", "1.00", "1.5", "75.0"], novice[..7]);
    }

    [Fact]
    public void The_campaign_gives_the_median_run_to_reach_each_wave_and_never_for_a_wave_most_seeds_missed()
    {
        var table = Table();
        // First runs reaching: wave 1 at 1, 1, 1; wave 2 at 2, 3, 1; wave 3 at 3, 3, 2; waves 4 and 5 at 3, never, 2.
        Assert.Equal(new double?[] { 1, 2, 3, 3, 3 }, table.RunsToReach());
        // Only one seed in three gets past wave 1, so for waves 2 to 5 the middle value of (3,
        // never, never) is never, written as null.
        var lonely = new BalanceTable([], [[1, 1, 1], [1, 1, 1], [1, 1, 5]]);
        Assert.Equal(new double?[] { 1, null, null, null, null }, lonely.RunsToReach());
        // Wave 5 has an empty median field, followed by the three seeds and the one that reached
        // it.
        Assert.Contains("5,,3,1", lonely.CampaignCsv());
    }

    [Fact]
    public void Loadouts_cost_what_the_garage_charges_and_are_written_as_the_garage_leaves_them()
    {
        var weapons = Catalogue.Weapons();
        int gun = weapons[Catalogue.GunTurret].baseCost;
        Assert.Equal(PriceRules.NewBlockCost + gun, BalanceLoadout.Named("first")!.Price);
        var full = BalanceLoadout.Named("full")!;
        int expected = 4 * PriceRules.NewBlockCost + Catalogue.CarParts()[Catalogue.BodySawPart].cost + 3 * weapons[Catalogue.BodyGun].baseCost;
        foreach (var kind in new[] { Catalogue.GunTurret, Catalogue.GunTurret, Catalogue.Flamethrower, Catalogue.SawLauncher }) expected += 4 * weapons[kind].baseCost;
        Assert.Equal(expected, full.Price);
        // Two of the four blocks carry gun turrets at four times the base cost each, which makes
        // eight.
        Assert.Equal(8 * gun, full.SpentOn(Catalogue.GunTurret));

        using var store = ProgressStore.InMemory();
        BalanceLoadout.Named("gun+armour")!.WriteTo(store);
        Assert.Equal(1, store.Read(SavedProgress.BlockCount));
        Assert.Equal(Catalogue.GunTurret, store.Read(SavedProgress.BlockType(0)));
        Assert.Equal(2, store.Read(SavedProgress.BlockArmor(0)));
        Assert.Equal(1000 - BalanceLoadout.Named("gun+armour")!.Price, store.Read(SavedProgress.Money));
        // Every loadout must fit a purse of 1000, except "full" and those with a hyphen in their
        // name.
        Assert.All(BalanceLoadout.All().Where(l => l.Name != "full" && !l.Name.Contains('-')), l => Assert.True(l.Price <= 1000, $"{l.Name} costs {l.Price}"));
    }

    [Fact]
    public void The_chart_is_a_png_that_decodes_to_its_size_with_every_check_sum_right()
    {
        var png = BalanceChart.Draw(Table());
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        int at = 8, width = 0, height = 0;
        var data = new MemoryStream();
        var types = new List<string>();
        while (at < png.Length)
        {
            // A chunk is a 4-byte big-endian length, a 4-byte type, the body and a 4-byte check
            // sum. The length counts the body alone, hence the step of 12 + length: a 13-byte
            // header chunk at 8 leads to the next at 33.
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            var body = png.AsSpan(at + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            // The check sum covers type and body but not the length field. Crc32 returns the value
            // before the final inversion, so the caller applies it.
            Assert.Equal(PngFile.Crc32(png.AsSpan(at + 4, 4 + length)) ^ 0xFFFFFFFFu, crc);
            types.Add(type);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // Bit depth 8 and colour type 2 mean three bytes a pixel, which the size check
                // below relies on.
                Assert.Equal(8, body[8]);
                Assert.Equal(2, body[9]);
            }
            if (type == "IDAT") data.Write(body);
            at += 12 + length;
        }
        Assert.Equal(["IHDR", "IDAT", "IEND"], types);
        // Writing left the position at the end, where the inflater would find nothing to read.
        data.Position = 0;
        using var inflate = new ZLibStream(data, CompressionMode.Decompress);
        var rows = new MemoryStream();
        inflate.CopyTo(rows);
        var pixels = rows.ToArray();
        // Each row is one filter byte and three bytes a pixel: a 2 by 2 picture would take 2 * (1
        // + 6) = 14 bytes.
        Assert.Equal(height * (1 + width * 3), pixels.Length);
        // Every row unfiltered, and the picture holds more than its paper: bars and letters.
        Assert.All(Enumerable.Range(0, height), y => Assert.Equal(0, pixels[y * (1 + width * 3)]));
        // Leaves out the filter byte that starts each row and counts distinct channel values, not
        // distinct colours.
        Assert.True(pixels.Where((_, i) => i % (1 + width * 3) != 0).Distinct().Count() > 4);
    }

    [Fact]
    public void The_crc_is_the_standard_one()
    {
        // The check value of the CRC-32 used by PNG and zip for "123456789".
        Assert.Equal(0xCBF43926u, PngFile.Crc32("123456789"u8) ^ 0xFFFFFFFFu);
    }
}
