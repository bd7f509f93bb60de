/*
 * Computes the results that the larger script benchmarks are compared with. Its public methods are
 * independent and keep no state between calls: each builds its own trees or arrays, or works from
 * a formula. BinaryTrees counts nodes through Tree and Check, and SpectralNorm multiplies through
 * Av and A, while NBody and Fannkuch are self-contained. In the floating-point programs even a
 * regrouped sum can change the last bits of the result.
 */
namespace Zuq.Bench.Script;

/// <summary>
/// The benchmark programs in plain C#, in the same order of operations as the script versions, so that
/// each engine's result can be checked against the double these give.
/// </summary>
public static class VmBenchReference
{
    /// <summary>
    /// Has either two children or none. Check tests only l and relies on this when it reads r.
    /// </summary>
    sealed class Node(Node? l, Node? r)
    {
        public readonly Node? l = l, r = r;
    }

    static Node Tree(int d) => d > 0 ? new Node(Tree(d - 1), Tree(d - 1)) : new Node(null, null);

    static double Check(Node t) => t.l != null ? 1 + Check(t.l) + Check(t.r!) : 1;

    /// <summary>
    /// For n = 6 the total is 255 for the tree of depth 7, 64 * 31 = 1984 at depth 4, 16 * 127 =
    /// 2032 at depth 6 and 127 for the kept tree: 4398. A smaller n is raised to 6.
    /// </summary>
    public static double BinaryTrees(int n)
    {
        int max = Math.Max(n, 6);
        double total = Check(Tree(max + 1));
        var keep = Tree(max);
        for (int d = 4; d <= max; d += 2)
        {
            double iters = 1;
            for (int k = 0; k < max - d + 4; ++k)
                iters *= 2;
            double c = 0;
            for (int i = 0; i < iters; ++i)
                c += Check(Tree(d));
            total += c;
        }
        return total + Check(keep);
    }

    /// <summary>
    /// Takes doubles so that the arithmetic is floating-point throughout, as it is for JavaScript
    /// numbers.
    /// </summary>
    static double A(double i, double j) => 1.0 / ((i + j) * (i + j + 1) / 2 + i + 1);

    /// <summary>
    /// Multiplies by the matrix, or by its transpose when transposed is true. x and y must be
    /// different arrays, since y is written while x is still being read.
    /// </summary>
    static void Av(int n, double[] x, double[] y, bool transposed)
    {
        for (int i = 0; i < n; ++i)
        {
            double s = 0;
            for (int j = 0; j < n; ++j)
                s += (transposed ? A(j, i) : A(i, j)) * x[j];
            y[i] = s;
        }
    }

    public static double SpectralNorm(int n)
    {
        var u = new double[n];
        var v = new double[n];
        var tmp = new double[n];
        Array.Fill(u, 1.0);
        for (int i = 0; i < 10; ++i)
        {
            // Each pair of calls applies the matrix and then its transpose through tmp: the first
            // pair sets v from u, the second u from v.
            Av(n, u, tmp, false);
            Av(n, tmp, v, true);
            Av(n, v, tmp, false);
            Av(n, tmp, u, true);
        }
        double vBv = 0, vv = 0;
        for (int i = 0; i < n; ++i)
        {
            vBv += u[i] * v[i];
            vv += v[i] * v[i];
        }
        // Left without a square root, like the script's quotient; a root taken on one side only
        // would break the comparison.
        return vBv / vv;
    }

    public static double NBody(int steps)
    {
        const double SM = 4 * Math.PI * Math.PI, DPY = 365.24;
        double[] x = [0.0, 4.84143144246472090e+00, 8.34336671824457987e+00, 1.28943695621391310e+01, 1.53796971148509165e+01];
        double[] y = [0.0, -1.16032004402742839e+00, 4.12479856412430479e+00, -1.51111514016986312e+01, -2.59193146099879641e+01];
        double[] z = [0.0, -1.03622044471123109e-01, -4.03523417114321381e-01, -2.23307578892655734e-01, 1.79258772950371181e-01];
        double[] vx = [0.0 * DPY, 1.66007664274403694e-03 * DPY, -2.76742510726862411e-03 * DPY, 2.96460137564761618e-03 * DPY, 2.68067772490389322e-03 * DPY];
        double[] vy = [0.0 * DPY, 7.69901118419740425e-03 * DPY, 4.99852801234917238e-03 * DPY, 2.37847173959480950e-03 * DPY, 1.62824170038242295e-03 * DPY];
        double[] vz = [0.0 * DPY, -6.90460016972063023e-05 * DPY, 2.30417297573763929e-05 * DPY, -2.96589568540237556e-05 * DPY, -9.51592254519715870e-05 * DPY];
        double[] m = [1.0 * SM, 9.54791938424326609e-04 * SM, 2.85885980666130812e-04 * SM, 4.36624404335156298e-05 * SM, 5.15138902046611451e-05 * SM];
        double px = 0, py = 0, pz = 0;
        for (int i = 0; i < 5; ++i)
        {
            px += vx[i] * m[i];
            py += vy[i] * m[i];
            pz += vz[i] * m[i];
        }
        // Cancels the momentum summed above. Body 0 started with zero velocity, so it added
        // nothing to that sum.
        vx[0] = -px / SM;
        vy[0] = -py / SM;
        vz[0] = -pz / SM;
        for (int s = 0; s < steps; ++s)
        {
            const double dt = 0.01;
            for (int i = 0; i < 5; ++i)
            {
                for (int j = i + 1; j < 5; ++j)
                {
                    double dx = x[i] - x[j], dy = y[i] - y[j], dz = z[i] - z[j];
                    double d2 = dx * dx + dy * dy + dz * dz;
                    double mag = dt / (d2 * Math.Sqrt(d2));
                    double mj = m[j] * mag;
                    // Body i is pulled towards j and j towards i, each in proportion to the
                    // other's mass, so the pair's total momentum is unchanged apart from rounding.
                    vx[i] -= dx * mj;
                    vy[i] -= dy * mj;
                    vz[i] -= dz * mj;
                    double mi = m[i] * mag;
                    vx[j] += dx * mi;
                    vy[j] += dy * mi;
                    vz[j] += dz * mi;
                }
            }
            // Runs after the pair loop because moving a body earlier would change the distances of
            // pairs not yet handled.
            for (int i = 0; i < 5; ++i)
            {
                x[i] += dt * vx[i];
                y[i] += dt * vy[i];
                z[i] += dt * vz[i];
            }
        }
        double e = 0;
        for (int i = 0; i < 5; ++i)
        {
            // Kinetic energy is added per body; the potential energy below is subtracted once per
            // pair.
            e += 0.5 * m[i] * (vx[i] * vx[i] + vy[i] * vy[i] + vz[i] * vz[i]);
            for (int j = i + 1; j < 5; ++j)
            {
                double dx = x[i] - x[j], dy = y[i] - y[j], dz = z[i] - z[j];
                e -= m[i] * m[j] / Math.Sqrt(dx * dx + dy * dy + dz * dz);
            }
        }
        return e;
    }

    public static double Fannkuch(int n)
    {
        var perm1 = new int[n];
        var perm = new int[n];
        var count = new int[n];
        for (int i = 0; i < n; ++i)
            perm1[i] = i;
        int r = n, maxflips = 0, checksum = 0, permcount = 0;
        while (true)
        {
            // Refills the counters below r, which ran down to zero before r moved up.
            for (; r != 1; --r)
                count[r - 1] = r;
            Array.Copy(perm1, perm, n);
            int flips = 0;
            for (int k = perm[0]; k != 0; k = perm[0])
            {
                // The leading value k decides the length, k + 1 entries. The loop ends when 0
                // comes to the front, so a permutation that starts with 0 has no flips.
                Array.Reverse(perm, 0, k + 1);
                ++flips;
            }
            maxflips = Math.Max(maxflips, flips);
            // The sign alternates with the permutation's position in the sequence, so the checksum
            // depends on the order in which permutations are generated.
            checksum += permcount % 2 == 0 ? flips : -flips;
            while (true)
            {
                if (r == n)
                    return checksum * 1000 + maxflips;
                int perm0 = perm1[0];
                // Source and target overlap; Array.Copy handles that as if through a temporary
                // copy. Together with perm0 this rotates the first r + 1 entries left.
                Array.Copy(perm1, 1, perm1, 0, r);
                perm1[r] = perm0;
                if (--count[r] > 0)
                    break;
                // Position r has used up its rotations, so the next longer prefix is rotated
                // instead.
                ++r;
            }
            ++permcount;
        }
    }

    /// <summary>What host(id, step) sums to over n unit scripts of a hundred steps each, ids from 1.</summary>
    public static double UnitsHostSum(int n) => 100.0 * n * (n + 1) / 2 + n * 4950.0;
}
