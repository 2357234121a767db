namespace Varesh.Media.Gif;

/// <summary>
/// A palette from a frame's exact colours: the set of colours is cut in two, again and again,
/// always in the group with the largest squared error, across the channel where it spreads
/// most and at the point that leaves the least error on both sides. Each group's mean is a
/// palette entry. Sorting by one channel is a counting sort, so a cut costs one pass over its
/// group.
/// </summary>
internal static class VarianceCutQuantizer
{
    private sealed class Group
    {
        public int Start;
        public int End;
        public double Error;
    }

    /// <summary>At most <paramref name="maxColors"/> colours as RGB triples; fewer when the points have fewer.</summary>
    public static byte[] Quantize(ColorPoints points, int maxColors)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxColors, 1);
        if (points.Count == 0) return [0, 0, 0];
        var order = new int[points.Count];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        var scratch = new int[points.Count];
        var groups = new List<Group> { new() { Start = 0, End = order.Length, Error = Error(points, order, 0, order.Length) } };
        while (groups.Count < maxColors)
        {
            var worst = groups[0];
            foreach (var g in groups) if (g.Error > worst.Error) worst = g;
            if (worst.Error <= 0) break;
            var cut = Cut(points, order, scratch, worst.Start, worst.End);
            if (cut <= worst.Start || cut >= worst.End)
            {
                worst.Error = 0;
                continue;
            }
            var upper = new Group { Start = cut, End = worst.End, Error = Error(points, order, cut, worst.End) };
            worst.End = cut;
            worst.Error = Error(points, order, worst.Start, cut);
            groups.Add(upper);
        }
        var rgb = new byte[groups.Count * 3];
        for (var k = 0; k < groups.Count; k++)
        {
            long w = 0, r = 0, g = 0, b = 0;
            for (var i = groups[k].Start; i < groups[k].End; i++)
            {
                var p = order[i];
                var pw = points.W[p];
                w += pw;
                r += (long)pw * points.R[p];
                g += (long)pw * points.G[p];
                b += (long)pw * points.B[p];
            }
            rgb[k * 3] = (byte)((r + w / 2) / w);
            rgb[k * 3 + 1] = (byte)((g + w / 2) / w);
            rgb[k * 3 + 2] = (byte)((b + w / 2) / w);
        }
        return rgb;
    }

    /// <summary>Sorts the group along its widest channel and returns where the best cut falls.</summary>
    private static int Cut(ColorPoints points, int[] order, int[] scratch, int start, int end)
    {
        var channel = WidestChannel(points, order, start, end);
        Span<int> buckets = stackalloc int[257];
        for (var i = start; i < end; i++) buckets[channel[order[i]] + 1]++;
        for (var v = 1; v < 257; v++) buckets[v] += buckets[v - 1];
        for (var i = start; i < end; i++) scratch[start + buckets[channel[order[i]]]++] = order[i];
        Array.Copy(scratch, start, order, start, end - start);

        double totalW = 0, totalR = 0, totalG = 0, totalB = 0;
        for (var i = start; i < end; i++)
        {
            var p = order[i];
            double w = points.W[p];
            totalW += w;
            totalR += w * points.R[p];
            totalG += w * points.G[p];
            totalB += w * points.B[p];
        }
        // Error left = constant − (|sum₁|²/w₁ + |sum₂|²/w₂): the best cut maximises the bracket.
        double lw = 0, lr = 0, lg = 0, lb = 0, best = -1;
        var bestCut = start;
        for (var i = start; i < end - 1; i++)
        {
            var p = order[i];
            double w = points.W[p];
            lw += w;
            lr += w * points.R[p];
            lg += w * points.G[p];
            lb += w * points.B[p];
            // Cut only between different values of the channel, so equal colours stay together.
            if (channel[p] == channel[order[i + 1]]) continue;
            double rw = totalW - lw, rr = totalR - lr, rg = totalG - lg, rb = totalB - lb;
            var score = (lr * lr + lg * lg + lb * lb) / lw + (rr * rr + rg * rg + rb * rb) / rw;
            if (score > best)
            {
                best = score;
                bestCut = i + 1;
            }
        }
        return bestCut;
    }

    private static byte[] WidestChannel(ColorPoints points, int[] order, int start, int end)
    {
        Span<double> sum = stackalloc double[3];
        Span<double> squares = stackalloc double[3];
        double weight = 0;
        for (var i = start; i < end; i++)
        {
            var p = order[i];
            double w = points.W[p];
            weight += w;
            sum[0] += w * points.R[p];
            sum[1] += w * points.G[p];
            sum[2] += w * points.B[p];
            squares[0] += w * points.R[p] * points.R[p];
            squares[1] += w * points.G[p] * points.G[p];
            squares[2] += w * points.B[p] * points.B[p];
        }
        var widest = 0;
        var widestSpread = -1.0;
        for (var c = 0; c < 3; c++)
        {
            var spread = squares[c] - sum[c] * sum[c] / weight;
            if (spread > widestSpread)
            {
                widestSpread = spread;
                widest = c;
            }
        }
        return widest switch { 0 => points.R, 1 => points.G, _ => points.B };
    }

    private static double Error(ColorPoints points, int[] order, int start, int end)
    {
        if (end - start <= 1) return 0;
        double w = 0, r = 0, g = 0, b = 0, q = 0;
        for (var i = start; i < end; i++)
        {
            var p = order[i];
            double pw = points.W[p];
            int pr = points.R[p], pg = points.G[p], pb = points.B[p];
            w += pw;
            r += pw * pr;
            g += pw * pg;
            b += pw * pb;
            q += pw * (pr * pr + pg * pg + pb * pb);
        }
        return q - (r * r + g * g + b * b) / w;
    }
}
