/*
 * Tests how CChunkManager lays, extends, trims and resets the road, and how it picks the track
 * element sets placed on it. Most tests build a small road of three chunk types through
 * ThreeChunkRoad and then call LoadChunks and RemoveChunk by hand, as a ride would. The manager
 * lays its first chunks while it is being built, so placement text, sets and expected errors have
 * to be in place before that. A chunk's chunkIndex names its type and repeats, while
 * chunkRunningIndex counts up along the road; the checks rely on the difference.
 */
using System.Numerics;
using Tarmac.Engine;
using Tarmac.Game.Content.Track;
using Tarmac.Game.Track;

namespace Tarmac.Game.Tests.Track;

public sealed class ChunkManagerTests
{
    /// <summary>
    /// The optional sets are the track element sets the manager may draw from, and configure is
    /// handed on to the kit to change the manager's settings. With the default settings the
    /// returned manager already has four chunks loaded.
    /// </summary>
    private static CChunkManager ThreeChunkRoad(HeadlessHost host, IEnumerable<GameObject>? sets = null, Action<CChunkManager>? configure = null)
    {
        // Must come before the manager is built, because the road is already laid from this list
        // when Manager returns.
        host.Context.Resources.Override(CChunkManager.PlacementResourceName, TrackTestKit.PlacementText("Chunk_0", "Chunk_1", "Chunk_2"));
        return TrackTestKit.Manager(new[] { TrackTestKit.Chunk(0), TrackTestKit.Chunk(1), TrackTestKit.Chunk(2) }, sets, configure);
    }

    /// <summary>
    /// Four chunks from the start plus five loaded here make nine, three full rounds of the list.
    /// The type repeats 0, 1, 2 while the running index goes on from 0 to 8.
    /// </summary>
    [Fact]
    public void A_placement_list_of_three_is_cycled_for_ever()
    {
        using var host = new HeadlessHost();
        var manager = ThreeChunkRoad(host);
        for (var i = 0; i < 5; i++) manager.LoadChunks(1, false);

        Assert.Equal(new[] { 0, 1, 2, 0, 1, 2, 0, 1, 2 }, manager.loadedChunks.Select(c => c.chunkIndex));
        Assert.Equal(Enumerable.Range(0, 9), manager.loadedChunks.Select(c => c.chunkRunningIndex));
        Assert.Equal(9, manager.noOfPlacedChunks);
    }

    /// <summary>
    /// The digits in a set's name are the types of the two chunks it spans. Chunks 2 and 3 have
    /// types 2 and 0, so the set on chunk 2 must be "TES_E_20_1".
    /// </summary>
    [Fact]
    public void The_road_starts_at_the_origin_with_four_chunks_and_the_first_two_clear()
    {
        using var host = new HeadlessHost();
        var sets = new[] { "TES_E_01_1", "TES_E_12_1", "TES_E_20_1" }.Select(TrackTestKit.Set);
        var manager = ThreeChunkRoad(host, sets);

        Assert.Equal(4, manager.GetTotalLoadedChunkList());
        var first = manager.GetChunkAtIndex(0)!;
        Assert.Equal(Vector3.Zero, first.Transform.Position);
        Assert.Null(first.currentTrackElementSet);
        Assert.Null(manager.GetChunkAtIndex(1)!.currentTrackElementSet);
        Assert.Equal("TES_E_20_1", manager.GetChunkAtIndex(2)!.currentTrackElementSet!.GameObject.Name);
        // Four chunks have the indices 0 to 3, so 4 is the first one out of range: it gives null
        // and a warning, not an exception.
        Assert.Null(manager.GetChunkAtIndex(4));
        Assert.True(host.Log.Contains("GetChunkAtIndex out of index", LogLevel.Warning));
    }

    /// <summary>
    /// Twelve chunks are laid, with running indices 0 to 11. Sets start on each even index except
    /// 0, which keeps the start of the road free.
    /// </summary>
    [Fact]
    public void Sets_go_on_pairs_two_three_four_five_and_never_on_the_first_pair()
    {
        using var host = new HeadlessHost();
        var sets = new[] { "TES_E_01_1", "TES_E_12_1", "TES_E_20_1" }.Select(TrackTestKit.Set);
        var manager = ThreeChunkRoad(host, sets);
        for (var i = 0; i < 8; i++) manager.LoadChunks(1, false);

        var withSets = manager.loadedChunks.Where(c => c.currentTrackElementSet is not null).Select(c => c.chunkRunningIndex);
        Assert.Equal(new[] { 2, 4, 6, 8, 10 }, withSets);
        // Each set sits on its pair's first chunk.
        foreach (var chunk in manager.loadedChunks.Where(c => c.currentTrackElementSet is not null))
        {
            var set = chunk.currentTrackElementSet!;
            Assert.Equal(chunk.Transform.Position, set.Transform.Position);
            // Characters 6 and 7 of the name hold the pair. Chunk 4 has type 1 and its successor
            // type 2, so its set's name must contain "12" there.
            Assert.Equal($"{chunk.chunkIndex}{chunk.nextChunk!.chunkIndex}", set.GameObject.Name.Substring(6, 2));
        }
    }

    /// <summary>
    /// The two loads add chunks 4 and 5, which form one pair. Its set belongs on chunk 4 and must
    /// be missing right after the calls, then present once 0.15 s have run.
    /// </summary>
    [Fact]
    public void A_delayed_load_places_its_set_a_tenth_of_a_second_later()
    {
        using var host = new HeadlessHost();
        var sets = new[] { "TES_E_01_1", "TES_E_12_1", "TES_E_20_1" }.Select(TrackTestKit.Set);
        var manager = ThreeChunkRoad(host, sets);
        manager.LoadChunks(1, true);
        manager.LoadChunks(1, true);
        var pairStart = manager.GetChunkAtIndex(4)!;
        Assert.Null(pairStart.currentTrackElementSet);
        host.RunSeconds(0.15f);
        Assert.NotNull(pairStart.currentTrackElementSet);
    }

    /// <summary>
    /// Rotation goes by category, not by variant: H has two sets and E only one, yet the two
    /// letters take strict turns.
    /// </summary>
    [Fact]
    public void Rotating_selection_alternates_between_the_categories_a_pair_has()
    {
        using var host = new HeadlessHost();
        var sets = new[] { "TES_E_01_1", "TES_H_01_1", "TES_H_01_2" }.Select(TrackTestKit.Set);
        var manager = ThreeChunkRoad(host, sets);
        // Character 4 of a set name is its category letter, as the E in "TES_E_01_1".
        var categories = Enumerable.Range(0, 6).Select(_ => manager.TurnBasedTSESelection("01")![4]).ToArray();
        Assert.Equal("EHEHEH", new string(categories));
    }

    /// <summary>
    /// With a single category there is nothing to alternate with, so each turn must return the same
    /// set and never come back empty.
    /// </summary>
    [Fact]
    public void A_pair_with_one_category_always_gets_it()
    {
        using var host = new HeadlessHost();
        var manager = ThreeChunkRoad(host, new[] { TrackTestKit.Set("TES_M_01_3") });
        Assert.All(Enumerable.Range(0, 4), _ => Assert.Equal("TES_M_01_3", manager.TurnBasedTSESelection("01")));
    }

    /// <summary>
    /// Thirty draws cover the first pass over positions 1 to 27 and three draws after the jump back
    /// to 14. Entries 0 to 13 are therefore not used again once the pattern repeats.
    /// </summary>
    [Fact]
    public void Pattern_selection_starts_at_entry_one_and_repeats_from_fourteen()
    {
        using var host = new HeadlessHost();
        var sets = new[] { "TES_E_01_1", "TES_M_01_1", "TES_H_01_1" }.Select(TrackTestKit.Set);
        var manager = ThreeChunkRoad(host, sets, m => m.m_isTurnBasedSelection = false);
        // Set after the road has been laid, so that the draws start from a known index. The index
        // is stepped before it is used, hence the first position is 1 and not 0.
        manager.m_currentPaternIndex = 0;

        var positions = new List<int>();
        var names = new List<string?>();
        for (var i = 0; i < 30; i++)
        {
            names.Add(manager.PatternBasedTrackSelection("01", out var position));
            positions.Add(position);
        }
        Assert.Equal(1, positions[0]);
        Assert.Equal("TES_E_01_1", names[0]);
        Assert.Equal(27, positions[26]);
        Assert.Equal(14, positions[27]);
        Assert.Equal("TES_M_01_1", names[27]);
        Assert.Equal(15, positions[28]);
    }

    /// <summary>
    /// The cases sit on both sides of each limit: levels up to 6 use set 1, 7 to 14 use set 2, and
    /// from 15 on set 3.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(6, 1)]
    [InlineData(7, 2)]
    [InlineData(14, 2)]
    [InlineData(15, 3)]
    [InlineData(40, 3)]
    public void The_pattern_set_follows_the_players_level(int level, int patternSet) =>
        Assert.Equal(patternSet, CChunkManager.PatternSetForLevel(level));

    /// <summary>
    /// Variant 6 of the pair "00" is drawn in both modes. The pattern selection then returns
    /// variant 1 in its place, while the rotating one returns variant 6 as drawn.
    /// </summary>
    [Theory]
    [InlineData(false, "TES_M_00_1")]
    [InlineData(true, "TES_M_00_6")]
    public void Only_the_pattern_selection_replaces_the_sixth_straight_variant(bool rotating, string expected)
    {
        using var host = new HeadlessHost();
        // Both sets must exist although only variant 6 can be drawn, because variant 1 is the
        // expected replacement.
        var sets = new[] { "TES_M_00_6", "TES_M_00_1" }.Select(TrackTestKit.Set).ToList();
        var manager = ThreeChunkRoad(host, sets, m => m.m_isTurnBasedSelection = rotating);
        // Only variant 6 in the catalogue for the draw, so the draw is certain.
        manager.trackElementSetCatalogue["00"]['M'].Remove('1');
        // Fills the whole pattern with M, so the result does not depend on the index reached while
        // the road was laid.
        manager.m_trackElemSetPatern = Enumerable.Repeat("M", 28).ToArray();
        var name = rotating ? manager.TurnBasedTSESelection("00") : manager.PatternBasedTrackSelection("00", out _);
        Assert.Equal(expected, name);
    }

    /// <summary>
    /// The road has grown to nine chunks before the reset and must be back to four, with the
    /// running index again starting at 0 and the first pair free of sets.
    /// </summary>
    [Fact]
    public void A_reset_lays_a_fresh_road_from_the_origin_and_returns_everything_to_the_pools()
    {
        using var host = new HeadlessHost();
        var sets = new[] { "TES_E_01_1", "TES_E_12_1", "TES_E_20_1" }.Select(TrackTestKit.Set);
        var manager = ThreeChunkRoad(host, sets);
        for (var i = 0; i < 5; i++) manager.LoadChunks(1, false);
        // Compared with the count after the reset: equal numbers mean that the chunks and sets
        // were reused and that nothing was added to the world or lost from it.
        var before = host.Context.World.CountObjects();

        manager.ResetComponent();

        Assert.Equal(4, manager.GetTotalLoadedChunkList());
        Assert.Equal(4, manager.noOfPlacedChunks);
        Assert.Equal(Vector3.Zero, manager.GetChunkAtIndex(0)!.Transform.Position);
        Assert.Equal(0, manager.GetChunkAtIndex(0)!.chunkRunningIndex);
        Assert.Null(manager.GetChunkAtIndex(0)!.currentTrackElementSet);
        Assert.Null(manager.GetChunkAtIndex(1)!.currentTrackElementSet);
        Assert.Equal(before, host.Context.World.CountObjects());
    }

    /// <summary>
    /// Starts with four chunks. Four loads and three removals leave five, so the oldest one left
    /// has running index 3.
    /// </summary>
    [Fact]
    public void The_streaming_cycle_keeps_five_chunks_and_hands_sets_back_after_their_delays()
    {
        using var host = new HeadlessHost();
        var sets = new[] { "TES_E_01_1", "TES_E_12_1", "TES_E_20_1" }.Select(TrackTestKit.Set);
        var manager = ThreeChunkRoad(host, sets);
        var pairStart = manager.GetChunkAtIndex(2)!;
        var set = pairStart.currentTrackElementSet!;
        // Switched on by hand, so the later check can tell that the set's children are hidden
        // again on its return.
        set.Transform.GetChild(0).GameObject.SetActive(true);
        // Later loads complete only the pairs "12" and "01", so no other "20" set is taken from
        // this pool and its count can only rise.
        var pool = ObjectPoolManager.Instance.PoolOf(manager.m_trackElemSetTemplates.First(t => t.Name == "TES_E_20_1"))!;
        var idleBefore = pool.Count;

        // What the bike's chunk sensor does as it leaves chunks 0, 1, 2, 3.
        for (var exited = 0; exited < 4; exited++)
        {
            manager.LoadChunks(1, true);
            // Nothing is removed on the first exit, which lets the road grow from four chunks to
            // five; after that each load is matched by a removal.
            if (exited > 0) manager.RemoveChunk(manager.loadedChunks[0], true);
            // Runs longer than the 0.25 s delay, so each step's returns are done before the next
            // step begins.
            host.RunSeconds(0.3f);
        }
        Assert.Equal(5, manager.GetTotalLoadedChunkList());
        Assert.Equal(3, manager.loadedChunks[0].chunkRunningIndex);
        // Chunk 2 went with the last removal: its set was hidden at once and went back 0.25 s later.
        Assert.False(set.GameObject.ActiveSelf);
        Assert.False(set.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.True(pool.Count > idleBefore);
    }

    /// <summary>
    /// If the second removal put the chunk into its pool again, two later loads could receive the
    /// same object, and it would appear twice in the road.
    /// </summary>
    [Fact]
    public void A_chunk_removed_twice_goes_back_to_its_pool_once_and_is_never_laid_twice()
    {
        using var host = new HeadlessHost();
        var manager = ThreeChunkRoad(host);
        var first = manager.GetChunkAtIndex(0)!;
        manager.RemoveChunk(first, false);
        manager.RemoveChunk(first, false);
        for (var i = 0; i < 6; i++) manager.LoadChunks(1, false);

        // Three chunks remain after the removal and six are loaded, enough to go through the three
        // types twice more.
        var laid = manager.loadedChunks.ToList();
        Assert.Equal(laid.Count, laid.Distinct().Count());
        // Every chunk lies where the one before it ends: no gap in the road.
        for (var i = 1; i < laid.Count; i++) Assert.True(Vector3.Distance(laid[i - 1].GetNextPlacement(), laid[i].Transform.Position) < 0.01f, $"chunk {i} is not where chunk {i - 1} ends");
    }

    /// <summary>
    /// Six chunks are loaded, 0 to 5. Everything before chunk 3 goes while chunk 3 itself stays.
    /// </summary>
    [Fact]
    public void Removing_all_chunks_before_one_goes_back_along_the_links()
    {
        using var host = new HeadlessHost();
        var manager = ThreeChunkRoad(host);
        manager.LoadChunks(2, false);
        var fourth = manager.GetChunkAtIndex(3)!;
        manager.RemoveAllChunksBefore(fourth);
        Assert.Equal(new[] { 3, 4, 5 }, manager.loadedChunks.Select(c => c.chunkRunningIndex));
        // Takes no argument and drops the oldest chunk still loaded, here number 3.
        manager.RemovePrevChunk();
        Assert.Equal(new[] { 4, 5 }, manager.loadedChunks.Select(c => c.chunkRunningIndex));
    }

    /// <summary>
    /// The list names Chunk_0 and a chunk called Nowhere that has no template. The bad entry must
    /// not stop the road, which goes on with the entries that can be laid.
    /// </summary>
    [Fact]
    public void A_placement_entry_without_a_chunk_is_logged_and_skipped()
    {
        using var host = new HeadlessHost();
        // Announced before the manager is built, because the error is already logged while the
        // first chunks are laid.
        host.ExpectErrors("GetChunk Error! CChunk not found");
        host.Context.Resources.Override(CChunkManager.PlacementResourceName, "{0:#[##{ChunkType:Chunk_0,##PropType:P}##,###{PropType:P}##,###{ChunkType:Nowhere,##PropType:P}##]#}");
        var manager = TrackTestKit.Manager(new[] { TrackTestKit.Chunk(0) });
        Assert.True(host.Log.Contains("LoadNextChunk Error! chunkType not found at index 1", LogLevel.Warning));
        Assert.True(host.Log.Contains("GetChunk Error! CChunk not found not found for chunkID Nowhere", LogLevel.Error));
        Assert.All(manager.loadedChunks, c => Assert.Equal(0, c.chunkIndex));
    }

    /// <summary>
    /// For text that cannot be read as a placement list, the manager is still created: it logs an
    /// error and stays at zero chunks without throwing.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{1:x}")]
    [InlineData("garbage")]
    public void A_broken_placement_file_is_logged_and_lays_no_road(string text)
    {
        using var host = new HeadlessHost();
        host.ExpectErrors("ChunkPlacementData");
        host.Context.Resources.Override(CChunkManager.PlacementResourceName, text);
        var manager = TrackTestKit.Manager(new[] { TrackTestKit.Chunk(0) });
        Assert.Equal(0, manager.GetTotalLoadedChunkList());
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("CChunkManager", StringComparison.Ordinal));
    }

    /// <summary>
    /// Uses no override, so the manager reads the real placement resource and the test fails if
    /// that and the catalogue drift apart.
    /// </summary>
    [Fact]
    public void The_shipped_placement_list_is_the_catalogues_road_order()
    {
        using var host = new HeadlessHost();
        var manager = TrackContent.CreateRoad(withTrackElements: false, withProps: false, withPowerUps: false);
        // Loads a full cycle on top of the chunks laid at the start, so at least one whole cycle
        // is there to compare; Take cuts off the rest.
        for (var i = 0; i < ChunkCatalogue.Placement.Count; i++) manager.LoadChunks(1, false);
        var laid = manager.loadedChunks.Take(ChunkCatalogue.Placement.Count).Select(c => c.chunkId);
        Assert.Equal(ChunkCatalogue.Placement.Select(p => p.Chunk), laid);
    }
}
