using System.Numerics;

namespace Vorn.Engine.Tests;

public class NeighbourTests
{
    // the grid search must find exactly what measuring every pair finds: the nearest few within
    // reach of each agent, by distance and then by place, whatever cells the pairs fall in
    [Theory]
    [InlineData(1, 300, 30f)]   // spread over an arena
    [InlineData(2, 300, 4f)]    // a dense crowd: many agents in each cell, lists full
    [InlineData(3, 40, 0.5f)]   // all in one or two cells, some on the same spot
    public void TheGridFindsWhatEveryPairFinds(int seed, int count, float spread)
    {
        var rng = new Random(seed);
        var agents = new NavMeshAgent[count];
        for (int i = 0; i < count; i++)
        {
            var a = new NavMeshAgent { Radius = 0.2f + (float)rng.NextDouble() * 0.4f };
            a.m_pos = i % 7 == 3 && i > 0 ? agents[i - 1].m_pos : new Vector2((float)rng.NextDouble() * spread, (float)rng.NextDouble() * spread);
            // a few are off the surface and take no part
            a.m_tri = i % 11 == 5 ? -1 : 0;
            agents[i] = a;
        }
        var nav = new NavigationSystem();
        nav.FindNeighboursOf(agents);

        bool full = false;
        for (int i = 0; i < count; i++)
        {
            var expected = new List<(float D2, int J)>();
            if (agents[i].m_tri >= 0)
                for (int j = 0; j < count; j++)
                {
                    if (j == i || agents[j].m_tri < 0)
                        continue;
                    float range = agents[Math.Min(i, j)].Radius + agents[Math.Max(i, j)].Radius + NavigationSystem.NEIGHBOUR_REACH;
                    float d2 = Vector2.DistanceSquared(agents[i].m_pos, agents[j].m_pos);
                    if (d2 <= range * range)
                        expected.Add((d2, j));
                }
            var want = expected.OrderBy(e => e.D2).ThenBy(e => e.J).Take(NavigationSystem.NEIGHBOURS_KEPT).Select(e => e.J).ToArray();
            full |= want.Length == NavigationSystem.NEIGHBOURS_KEPT;
            Assert.Equal(want, nav.NeighboursOf(i).ToArray());
        }
        if (spread < 5)
            Assert.True(full, "the dense cases must fill some lists");
    }
}
