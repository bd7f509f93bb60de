namespace drosk;

/// <summary>Maps code addresses to source lines: each entry covers the addresses up to and including its ip.</summary>
public class Ip2SrcLine
{
    public List<int> ips = new();
    public List<int> lines = new();

    public void Add(int ip, int line)
    {
        ips.Add(ip);
        lines.Add(line);
    }

    /// <summary>The line of the first entry at or above <paramref name="ip"/>, or 0 when there is none.</summary>
    public int TryMap(int ip)
    {
        int idx = Search(ip, 0, ips.Count - 1);
        return idx == -1 ? 0 : lines[idx];
    }

    /// <summary>Binary search over ips[l..r] for the first index whose ip is at or above <paramref name="ip"/>.</summary>
    public int Search(int ip, int l, int r)
    {
        while (r >= l)
        {
            int m = l + (r - l) / 2;
            if (ips[m] >= ip && (m == 0 || ips[m - 1] < ip))
                return m;
            if (ip < ips[m])
                r = m - 1;
            else
                l = m + 1;
        }
        return -1;
    }
}
