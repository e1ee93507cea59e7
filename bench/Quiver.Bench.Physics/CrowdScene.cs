/*
 * Builds the scene as JSON text, piece by piece in one StringBuilder: ground, walkable area and
 * player first, then 24 pieces of cover, then the soldiers. One seeded random generator supplies
 * every variation, so the same arguments give the same text.
 */
using System.Globalization;
using System.Text;

namespace Quiver.Bench.Physics;

/// <summary>
/// Writes the crowd bench scene: a walled yard, a player in the middle and soldiers on
/// humanoid rigs patrolling around it, each looking for the player every frame; a few of
/// them fall as ragdolls early on. The file is plain content: it loads like any level.
/// </summary>
public static class CrowdScene
{
    public static string Build(int soldiers = 200, int fallers = 10, int seed = 1)
    {
        // The draws are taken in file order; adding or removing one shifts every value after it
        // and makes a different scene to measure.
        var rnd = new Random(seed);
        var sb = new StringBuilder();
        // The invariant culture keeps the decimal point; a decimal comma would break the JSON
        // arrays.
        string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        sb.Append("{\"kind\":\"scene\",\"objects\":[{\"name\":\"Crowd\",\"children\":[\n");
        sb.Append("{\"name\":\"Ground\",\"tag\":\"Terrain\",\"layer\":\"Terrain\",\"position\":[0,-0.5,0],\"components\":[{\"type\":\"BoxCollider\",\"fields\":{\"size\":[130,1,130]}}]},\n");
        sb.Append("{\"name\":\"Walkable\",\"components\":[{\"type\":\"NavArea\",\"fields\":{\"size\":[110,8,110],\"cellSize\":0.5}}]},\n");
        sb.Append("{\"name\":\"Player\",\"tag\":\"Player\",\"layer\":\"Player\",\"position\":[0,0,0],\"components\":[{\"type\":\"CapsuleCollider\",\"fields\":{\"center\":[0,0.9,0],\"height\":1.8,\"radius\":0.35}}]},\n");
        // cover the soldiers have to walk around
        for (int i = 0; i < 24; i++)
        {
            // Even steps of 15 degrees, each pushed on by up to 0.2 radians.
            double a = i * Math.PI * 2 / 24 + rnd.NextDouble() * 0.2;
            // Three rings by turns, 12 to 16, 23 to 27 and 34 to 38 from the player.
            double r = 12 + (i % 3) * 11 + rnd.NextDouble() * 4;
            // Walls and crates alternate. Their heights of 1.1 and 0.6 are half their sizes, which
            // stands them on the ground's top at 0.
            bool wall = i % 2 == 0;
            string size = wall ? "[4,2.2,0.4]" : "[1.2,1.2,1.2]";
            sb.Append($"{{\"name\":\"Cover{i:00}\",\"position\":[{F(Math.Cos(a) * r)},{(wall ? "1.1" : "0.6")},{F(Math.Sin(a) * r)}],\"rotation\":[0,{F(rnd.NextDouble() * 180)},0],");
            sb.Append($"\"components\":[{{\"type\":\"BoxCollider\",\"fields\":{{\"size\":{size}}}}}]}},\n");
        }
        for (int i = 0; i < soldiers; i++)
        {
            double a = rnd.NextDouble() * Math.PI * 2;
            double r = 8 + rnd.NextDouble() * 40;
            double x = Math.Cos(a) * r, z = Math.Sin(a) * r;
            // The direction back to the player at the origin, as an angle from +Z towards +X: a
            // soldier at x 10, z 0 gets -90.
            double yaw = Math.Atan2(-x, -z) * 180 / Math.PI;
            // Spreads the falls evenly from 0.2 to 0.8: with ten fallers, number 3 gets 0.4. Max
            // keeps a single faller from dividing zero by zero, which would write NaN. The others
            // get -1.
            double fall = i < fallers ? 0.2 + 0.6 * i / Math.Max(1, fallers - 1) : -1;
            sb.Append($"{{\"name\":\"Soldier{i:000}\",\"tag\":\"Target\",\"layer\":\"Enemy\",\"position\":[{F(x)},0,{F(z)}],\"rotation\":[0,{F(yaw)},0],\"components\":[");
            sb.Append("{\"type\":\"HumanoidBody\",\"fields\":{\"boneTag\":\"Target\",\"boneLayer\":10,\"animatorController\":{\"asset\":\"soldierAnimator\"}}},");
            sb.Append($"{{\"type\":\"NavMeshAgent\",\"fields\":{{\"speed\":{F(1.5 + rnd.NextDouble() * 1.5)},\"angularSpeed\":240}}}},");
            // The reference spells out the names of the root and player objects above, so renaming
            // either means changing it here.
            sb.Append($"{{\"type\":\"CrowdLoadProbe\",\"fields\":{{\"target\":{{\"ref\":\"Crowd/Player\"}},\"patrolRadius\":{F(4 + rnd.NextDouble() * 4)},\"waitSeconds\":{F(0.5 + rnd.NextDouble())},\"fallAfter\":{F(fall)}}}}}");
            sb.Append("]}");
            sb.Append(i < soldiers - 1 ? ",\n" : "\n");
        }
        sb.Append("]}]}\n");
        return sb.ToString();
    }
}
