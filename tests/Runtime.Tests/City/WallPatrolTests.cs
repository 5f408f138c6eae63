/*
 * Builds a wall with numbered markers whose coordinates reveal their index, then checks which
 * markers the patrol component uses for posts, segments and paths. The static calls, whose names
 * end in S, take the component as an argument and give neutral answers when it is missing or not
 * ready; the instance calls raise errors instead. The component sets itself up on waking and tries
 * again on each frame while its template data is wrong, so the tests set the fields first and only
 * then activate the object.
 */
using Varn.Engine;
using Varn.Runtime.City;

namespace Varn.Runtime.Tests.City;

/// <summary>The wall's posts, segments and patrol paths from its 24 markers, as the scripts ask for them.</summary>
public sealed class WallPatrolTests : CityFixture
{
    // Marker k stands at (k, 0.5 + k / 100, -k) in the frame of the patrol object, which sits under a wall at (100, 2, 50).
    private static CityWallPatrolSoldierDummy Wall(int markers = 24, int posNum = 7, int segmentNum = 12)
    {
        var wall = new GameObject("wall");
        wall.Transform.LocalPosition = new Vector3(100, 2, 50);
        // Created inactive so that adding the component does not wake it before its markers and
        // counts are set.
        var patrol = new GameObject("patrol", false);
        patrol.Transform.SetParent(wall.Transform, false);
        var dummy = patrol.AddComponent<CityWallPatrolSoldierDummy>();
        var list = new GameObject?[markers];
        for (int k = 0; k < markers; k++)
        {
            var m = new GameObject("m" + k);
            m.Transform.SetParent(patrol.Transform, false);
            m.Transform.LocalPosition = new Vector3(k, 0.5f + k / 100f, -k);
            list[k] = m;
        }
        dummy.m_dummyArry = list;
        dummy.m_posNum = posNum;
        dummy.m_segmentNum = segmentNum;
        patrol.SetActive(true); // wakes now, with the markers set
        return dummy;
    }

    /// <summary>
    /// The expected flat point of marker k: the wall's x and z with the marker's offset added, and
    /// the height dropped. Marker 9 gives (109, 41).
    /// </summary>
    private static Vector2 Flat(int k) => new(100 + k, 50 - k);

    [Fact]
    public void Posts_segments_and_paths_come_from_the_tables_in_the_wall_parents_frame()
    {
        CityWallPatrolSoldierDummy d = Wall();
        Assert.True(d.m_isInited);
        // Entry p - 1 is the marker of post p. Post 3 stands at marker 9, so at (109, 2.59, 41):
        // the height is the wall's 2 plus 0.5 plus 9/100.
        int[] posts = [0, 2, 9, 10, 12, 14, 16];
        for (int p = 1; p <= 7; p++)
            AssertNear(new Vector3(100 + posts[p - 1], 2.5f + posts[p - 1] / 100f, 50 - posts[p - 1]), CityWallPatrolSoldierDummy.GetSoldierPosS(d, p));

        // Path points come in walking order and not by rising index: path 3 starts at its post's
        // marker, 9, and goes down to 6. Paths also differ in length, as path 1 has two points.
        Assert.Equal(new[] { Flat(9), Flat(8), Flat(7), Flat(6) }, CityWallPatrolSoldierDummy.GetSoldierPathS(d, 3));
        Assert.Equal(new[] { Flat(0), Flat(1) }, CityWallPatrolSoldierDummy.GetSoldierPathS(d, 1));
        Assert.Null(CityWallPatrolSoldierDummy.GetSoldierPathS(d, 0));
        Assert.Null(CityWallPatrolSoldierDummy.GetSoldierPathS(d, 8));

        int[][] segments = [[0, 18], [1, 19], [2, 3], [4, 5], [6, 7], [8, 9], [10, 20], [11, 21], [12, 13], [14, 22], [15, 23], [16, 17]];
        for (int s = 1; s <= 12; s++)
        {
            CityWallPatrolSoldierDummy.GetSegmentRangeS(d, s, out Vector2 a, out Vector2 b);
            Assert.Equal(Flat(segments[s - 1][0]), a);
            Assert.Equal(Flat(segments[s - 1][1]), b);
        }
        // A segment number past the last fills both outputs with zero and raises nothing.
        CityWallPatrolSoldierDummy.GetSegmentRangeS(d, 13, out Vector2 none1, out Vector2 none2);
        Assert.Equal(Vector2.zero, none1);
        Assert.Equal(Vector2.zero, none2);

        // Post 6 itself stands at 2.64, so 2.5 shows that the number asked for does not matter.
        Assert.Equal(2.5f, CityWallPatrolSoldierDummy.GetYPositionS(d, 6), 5); // post 1's height, whatever is asked
    }

    /// <summary>
    /// The two range outputs reach Lua as two return values. Path 2 ends at marker 5 (x = 105) and
    /// segment 7 runs from marker 10 (x = 110) to marker 20 (y = 30). A nil wall gives zero
    /// vectors, a nil path and a height of 2.5.
    /// </summary>
    [Fact]
    public void Scripts_get_the_same_answers_and_neutral_ones_for_a_missing_wall()
    {
        Wall();
        object?[] r = Run("""
            local d = GameObject.Find('wall').Transform:Find('patrol').GameObject:GetComponent('CityWallPatrolSoldierDummy')
            local path = CityWallPatrolSoldierDummy.GetSoldierPathS(d, 2)
            local s, e = CityWallPatrolSoldierDummy.GetSegmentRangeS(d, 7)
            local ns, ne = CityWallPatrolSoldierDummy.GetSegmentRangeS(nil, 7)
            local p = CityWallPatrolSoldierDummy.GetSoldierPosS(nil, 1)
            return #path, path[4].x, s.x, e.y, ns.x, ne.y, p.x, CityWallPatrolSoldierDummy.GetSoldierPathS(nil, 1),
                   CityWallPatrolSoldierDummy.GetYPositionS(nil, 1), d.m_posNum, #d.m_dummyArry
            """);
        Assert.Equal(new object?[] { 4.0, 105.0, 110.0, 30.0, 0.0, 0.0, 0.0, null, 2.5, 7.0, 24.0 }, r);
    }

    /// <summary>
    /// Each row breaks one requirement and leaves the others whole: 24 markers, 7 posts, 12
    /// segments. The segment count is tried on both sides, as 13 is refused just like 11.
    /// </summary>
    public static TheoryData<int, int, int, string> BadTemplates => new()
    {
        { 20, 7, 12, "20 markers" },
        { 24, 6, 12, "m_posNum is 6" },
        { 24, 7, 11, "m_segmentNum is 11" },
        { 24, 7, 13, "m_segmentNum is 13" },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void Template_data_that_cannot_fill_the_tables_is_logged_on_every_frame_until_mended(int markers, int posNum, int segmentNum, string expected)
    {
        CityWallPatrolSoldierDummy d = Wall(markers, posNum, segmentNum);
        Player.Run(3);
        Assert.False(d.m_isInited);
        Assert.Equal(4, NativeLines.Count(l => l.Contains(expected))); // on creation and in each of the three frames
        Assert.Equal(Vector3.zero, CityWallPatrolSoldierDummy.GetSoldierPosS(d, 1));
        // The instance call on a component that is not ready raises with the same explanation that
        // was logged, while the static call above returns zero.
        Assert.Contains(expected, Assert.Throws<InvalidOperationException>(() => d.GetSoldierPath(1)).Message);

        // Takes the full marker list of a second, healthy wall; the rows with wrong counts already
        // have their 24 markers.
        if (markers < 24) d.m_dummyArry = Wall().m_dummyArry;
        d.m_posNum = 7;
        d.m_segmentNum = 12;
        // One frame is enough, because the component tries its setup again by itself once the data
        // fits.
        Player.Run(1);
        Assert.True(d.m_isInited);
        Assert.NotNull(CityWallPatrolSoldierDummy.GetSoldierPathS(d, 7));
    }

    /// <summary>
    /// Posts count from 1 to 7, so 0 and 8 are the nearest wrong numbers on either side.
    /// </summary>
    [Fact]
    public void A_post_number_outside_the_posts_is_an_error()
    {
        CityWallPatrolSoldierDummy d = Wall();
        Assert.Throws<ArgumentOutOfRangeException>(() => d.GetSoldierPos(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => d.GetSoldierPos(8));
    }
}
