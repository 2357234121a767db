namespace Varesh.Content.Imaging;

/// <summary>
/// Shrinks a picture whose rows arrive one at a time, top first: each target pixel is the
/// rounded average of the source pixels it covers. Only one target row of sums is held, so a
/// decoder can shrink a picture it never holds whole.
/// </summary>
internal sealed class RowAverager
{
    private readonly int _sourceHeight, _width, _height;
    private readonly int[] _firstColumn, _endColumn;
    private readonly long[] _sums;
    private readonly byte[] _target;
    private int _sourceRow, _targetRow, _rowsInTarget;

    /// <param name="target">RGBA of <paramref name="width"/> × <paramref name="height"/>, filled as rows come in.</param>
    public RowAverager(int sourceWidth, int sourceHeight, int width, int height, byte[] target)
    {
        if (width > sourceWidth || height > sourceHeight) throw new ArgumentException("The target is larger than the source.");
        (_sourceHeight, _width, _height, _target) = (sourceHeight, width, height, target);
        _firstColumn = new int[width];
        _endColumn = new int[width];
        for (var x = 0; x < width; x++)
        {
            _firstColumn[x] = (int)((long)x * sourceWidth / width);
            _endColumn[x] = Math.Max(_firstColumn[x] + 1, (int)((long)(x + 1) * sourceWidth / width));
        }
        _sums = new long[width * 4];
    }

    /// <summary>Takes the next source row (RGBA, the source's width).</summary>
    public void Add(ReadOnlySpan<byte> row)
    {
        if (_targetRow >= _height) throw new InvalidOperationException("Every row has been given.");
        for (var x = 0; x < _width; x++)
        {
            long r = 0, g = 0, b = 0, a = 0;
            for (var sx = _firstColumn[x]; sx < _endColumn[x]; sx++)
            {
                var i = sx * 4;
                r += row[i];
                g += row[i + 1];
                b += row[i + 2];
                a += row[i + 3];
            }
            _sums[x * 4] += r;
            _sums[x * 4 + 1] += g;
            _sums[x * 4 + 2] += b;
            _sums[x * 4 + 3] += a;
        }
        _rowsInTarget++;
        _sourceRow++;
        // Shrinking, the target rows' spans of source rows meet end to end: this one ends here.
        if (_sourceRow < (long)(_targetRow + 1) * _sourceHeight / _height) return;
        var output = _target.AsSpan(_targetRow * _width * 4, _width * 4);
        for (var x = 0; x < _width; x++)
        {
            long count = (long)_rowsInTarget * (_endColumn[x] - _firstColumn[x]);
            for (var c = 0; c < 4; c++) output[x * 4 + c] = (byte)((_sums[x * 4 + c] + count / 2) / count);
        }
        Array.Clear(_sums);
        _rowsInTarget = 0;
        _targetRow++;
    }
}
