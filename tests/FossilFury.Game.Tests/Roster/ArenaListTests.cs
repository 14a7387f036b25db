/*
 * Checks the arena list, the random hiding of objects, and the spawner that lays buildings with
 * coins between them. Most tests build a world with a fixed seed, run a frame so that components
 * act, then read positions, log lines or destroyed flags; the postcard test needs no world and
 * works from an ArtLibrary alone. NewWorld gives a world set up for the game, while Spawn gives a
 * bare one holding a spawner and its two templates. RethrowExceptions is set on these worlds so
 * that an exception in a component fails the test.
 */
using System.Numerics;
using FossilFury.Engine;
using FossilFury.Game.Scenes;
using FossilFury.Game.Art;
using FossilFury.Game.Art.Stages;
using FossilFury.Game.Shell;

namespace FossilFury.Game.Tests.Roster;

public class ArenaListTests
{
    private static World NewWorld(int seed = 1)
    {
        var world = new World(new WorldOptions { Seed = seed, RethrowExceptions = true });
        GameSetup.Configure(world);
        return world;
    }

    /// <summary>
    /// Reads the live list, so an arena added to Arenas.All is tested without a change here.
    /// </summary>
    public static TheoryData<int> ArenaIndices()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < Arenas.All.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(ArenaIndices))]
    public void Each_arena_builds_its_layers_a_floor_at_the_ground_and_walls_either_side(int index)
    {
        var world = NewWorld();
        var root = Arenas.Build(world, index, groundY: 1.5f, centreX: 3f, wallX: 6f);
        Assert.Equal(Arenas.All[index].name, root.name);
        var layers = root.GetComponentsInChildren<ParallaxLayer>();
        Assert.InRange(layers.Length, 4, 8);
        Assert.Contains(root.GetComponentsInChildren<SpriteRenderer>(), r => r.sortingLayerName == ArenaArt.ForegroundLayer);

        // A ray down from above lands on the floor's top at the ground line; rays sideways stop at the walls.
        world.Frame(0.02f);
        var down = world.Physics.Raycast(new Vector2(3f, 5f), new Vector2(0, -1), 10f);
        Assert.True(down);
        Assert.Equal(1.5f, down.point.Y, 2);
        var toRight = world.Physics.Raycast(new Vector2(3f, 3f), new Vector2(1, 0), 20f);
        var toLeft = world.Physics.Raycast(new Vector2(3f, 3f), new Vector2(-1, 0), 20f);
        // The walls stand wallX to either side of centreX: 3 + 6 = 9 on the right and 3 - 6 = -3
        // on the left.
        Assert.Equal(9f, toRight.point.X, 2);
        Assert.Equal(-3f, toLeft.point.X, 2);

        // The names are distinct, and a picker's postcard is painted from the layers.
        Assert.Equal(Arenas.All.Count, Arenas.Names.Distinct().Count());
        // The name is looked up in capitals, so IndexOf must ignore case. Two equal names could
        // not both lead back to their own index, which is why they must be distinct.
        Assert.Equal(index, Arenas.IndexOf(Arenas.All[index].name.ToUpperInvariant()));
        var card = Arenas.Postcard(ArtLibrary.Of(world), index);
        Assert.Equal((384, 216), (card.width, card.height));
    }

    [Fact]
    public void An_arena_index_outside_the_list_builds_the_first_and_says_so()
    {
        var world = NewWorld();
        // Index 17 has to lie past the end of Arenas.All; a list of 18 or more arenas would make
        // it valid and fail this test.
        var root = Arenas.Build(world, 17, 0f);
        Assert.Equal(Arenas.All[0].name, root.name);
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no arena 17"));
    }

    [Fact]
    public void Postcards_show_their_own_arena()
    {
        var art = new ArtLibrary();
        var cards = Enumerable.Range(0, Arenas.All.Count).Select(i => Arenas.Postcard(art, i).Pixels).ToList();
        // Starting j at i + 1 compares each pair once and keeps a card from being compared with
        // itself, which would give 0.
        for (int i = 0; i < cards.Count; i++)
            for (int j = i + 1; j < cards.Count; j++)
            {
                // Mean colour differs clearly between any two moods.
                double Diff(byte[] a, byte[] b)
                {
                    // A pixel takes four bytes, so channel c is read at c, c + 4, c + 8 and so on,
                    // and the fourth byte is left out. The gaps between the channel means are
                    // summed: means of (100, 80, 60) and (95, 90, 60) give 5 + 10 + 0 = 15, which
                    // passes the limit of 12.
                    double d = 0;
                    for (int c = 0; c < 3; c++)
                    {
                        double ma = 0, mb = 0;
                        // The length of a bounds the reads from b too, so the two cards must be
                        // the same size.
                        for (int p = c; p < a.Length; p += 4) { ma += a[p]; mb += b[p]; }
                        d += Math.Abs(ma - mb) / (a.Length / 4);
                    }
                    return d;
                }
                Assert.True(Diff(cards[i], cards[j]) > 12, $"{Arenas.All[i].name} and {Arenas.All[j].name} look alike");
            }
    }

    /// <summary>
    /// The bounds count the objects kept over 200 seeds. At 50 per cent about 100 are expected and
    /// 70 to 130 allowed; at 99.5 about 199 are expected and 190 is the least. The ends are exact:
    /// 100 keeps all 200, while 0 and -1 keep none.
    /// </summary>
    [Theory]
    [InlineData(100f, 200, 200)]
    [InlineData(0f, 0, 0)]
    [InlineData(-1f, 0, 0)]
    [InlineData(50f, 70, 130)]
    [InlineData(99.5f, 190, 200)]
    public void A_random_appearance_keeps_its_object_when_the_draw_is_below_the_percentage(float percentage, int atLeast, int atMost)
    {
        int kept = 0;
        for (int seed = 1; seed <= 200; seed++)
        {
            var world = new World(new WorldOptions { Seed = seed, RethrowExceptions = true });
            var obj = world.CreateObject("Decoration");
            obj.AddComponent<RandomAppearance>().randomPercentage = percentage;
            world.Frame(0.02f);
            if (obj.activeSelf) kept++;
        }
        Assert.InRange(kept, atLeast, atMost);
    }

    /// <summary>
    /// Runs one frame before returning, so the spawner has already laid its pieces. The landing
    /// points are children of the building template, so its copies carry their own at
    /// pointHalfWidth to either side.
    /// </summary>
    private static (World world, Spawner spawner) Spawn(float pointHalfWidth, float pointHeight, int seed = 5, bool withPoints = true)
    {
        var world = new World(new WorldOptions { Seed = seed, RethrowExceptions = true });
        var building = SceneObject.CreateTemplate(world, "Building");
        if (withPoints)
        {
            var saver = building.AddComponent<PointSaver>();
            saver.point1 = new SceneObject(world, "P1", building.transform).transform;
            saver.point1.localPosition = new Vector3(-pointHalfWidth, pointHeight, 0);
            saver.point2 = new SceneObject(world, "P2", building.transform).transform;
            saver.point2.localPosition = new Vector3(pointHalfWidth, pointHeight, 0);
        }
        var coin = SceneObject.CreateTemplate(world, "Coin");
        var spawner = world.CreateObject("Spawner").AddComponent<Spawner>();
        // Both templates must be assigned before the frame below, in which the spawner copies
        // them.
        spawner.modelBuilding = building;
        spawner.modelCoin = coin;
        world.Frame(0.02f);
        return (world, spawner);
    }

    [Fact]
    public void The_spawner_lays_five_buildings_sunk_one_to_five_units_and_arcs_of_coins_between_them()
    {
        // Depths are gathered over 40 seeds, because the five buildings of one world need not
        // cover all five depths.
        var sunk = new HashSet<int>();
        for (int seed = 1; seed <= 40; seed++)
        {
            var (world, spawner) = Spawn(3.15f, 2f, seed);
            Assert.Equal(Spawner.Columns, spawner.buildings.Select(b => b.transform.position.X));
            foreach (var b in spawner.buildings)
            {
                float y = b.transform.position.Y;
                Assert.Equal(MathF.Round(y), y);
                Assert.InRange(y, -5f, -1f);
                sunk.Add((int)y);
                Assert.Null(b.transform.parent);
            }
            // Landing points 10 - 6.3 = 3.7 apart: three coins a gap, at 0, 1 and 2 units from the left point.
            Assert.Equal(4 * 3, spawner.coins.Count);
            var a = spawner.buildings[0].GetComponent<PointSaver>()!.point2!.position;
            var b2 = spawner.buildings[1].GetComponent<PointSaver>()!.point1!.position;
            for (int i = 0; i < 3; i++)
            {
                var c = spawner.coins[i].transform.position;
                float t = i / 3f;
                Assert.Equal(a.X + i, c.X, 4);
                // The arc lifts coins above the straight line between the points by 3.5 - 4 * |0.5
                // - t|. The first coin has t = 0 and a lift of 1.5; the other two have t = 1/3 and
                // 2/3 and both rise about 2.83. Here t is the coin's index over the number of
                // coins, not its distance over the width of the gap.
                Assert.Equal(a.Y + (b2.Y - a.Y) * t + 3.5f - 4f * MathF.Abs(0.5f - t), c.Y, 4);
            }
            Assert.Equal(1.5f + a.Y, spawner.coins[0].transform.position.Y, 4);
        }
        Assert.Equal(new HashSet<int> { -5, -4, -3, -2, -1 }, sunk);
    }

    /// <summary>
    /// A gap is 10 - 2 * halfWidth wide and takes one coin per whole unit: 5.5 gives -1 and no
    /// coins, 0 gives 10 and ten coins.
    /// </summary>
    [Theory]
    [InlineData(4.6f, 0)] // gap of 0.8: no coin
    [InlineData(5.5f, 0)] // points cross over: none
    [InlineData(0f, 10)]
    public void Gaps_too_narrow_for_a_coin_get_none(float halfWidth, int coinsPerGap)
    {
        var (_, spawner) = Spawn(halfWidth, 1f);
        // Five buildings leave four gaps.
        Assert.Equal(4 * coinsPerGap, spawner.coins.Count);
    }

    [Fact]
    public void A_building_without_landing_points_is_laid_out_without_arcs_and_a_warning()
    {
        // With no PointSaver on the template, the buildings must still be laid and the lack
        // reported in the log; an exception would fail the test.
        var (world, spawner) = Spawn(1f, 1f, withPoints: false);
        Assert.Equal(5, spawner.buildings.Count);
        Assert.Empty(spawner.coins);
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("landing points"));
    }

    [Fact]
    public void The_ruin_lifts_its_pillars_onto_its_ground_and_takes_them_away_with_it()
    {
        var world = NewWorld(seed: 9);
        var root = Arenas.Build(world, Arenas.IndexOf("Jungle Ruin"), groundY: 2f, centreX: 1f);
        world.Frame(0.02f);
        var spawner = world.FindObjectsOfType<Spawner>().Single();
        Assert.Equal(5, spawner.buildings.Count);
        Assert.NotEmpty(spawner.coins);
        // The arena's ground and centre shift the whole layout: depths of -5 to -1 become -3 to 1
        // at groundY 2, and the first column moves from -20 to -19 at centreX 1.
        Assert.All(spawner.buildings, b => Assert.InRange(b.transform.position.Y, 2f - 5f, 2f - 1f));
        Assert.Equal(1f - 20f, spawner.buildings[0].transform.position.X, 3);
        world.Destroy(root);
        // The frame lets the destruction take effect before the pieces, still held in the
        // spawner's lists, are checked.
        world.Frame(0.02f);
        Assert.All(spawner.buildings.Concat(spawner.coins), p => Assert.True(p.IsDestroyed));
    }
}
