/*
 * Captures a display's root window and answers questions about its pixels, so that tests can judge
 * what the game drew. Take gets the picture through Tools.Run and hands the bytes to Parse, which
 * checks the header and copies the pixels into one array, row after row from the top. The indexer
 * turns a point into an offset in that array, and Mean, Count and FindClusters read through it.
 * The array does not change after construction, and SavePpm writes it back in a form Parse
 * accepts.
 */
namespace Quillmoor.EndToEnd.Tests.Support;

/// <summary>An RGB picture of the display, read from ImageMagick's PPM output.</summary>
public sealed class Screenshot
{
    private readonly byte[] _pixels;

    private Screenshot(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public static Screenshot Take(string display)
    {
        var ppm = Tools.Run("import", display, TimeSpan.FromSeconds(20), "-window", "root", "-depth", "8", "ppm:-");
        return Parse(ppm);
    }

    /// <summary>Binary PPM (P6): a text header of magic, width, height and maximum, then RGB bytes.</summary>
    public static Screenshot Parse(byte[] ppm)
    {
        var position = 0;
        // Skips whitespace and # comments, then reads up to the next whitespace byte and leaves
        // position on that byte, which the step over the header's end relies on.
        string NextToken()
        {
            while (char.IsWhiteSpace((char)ppm[position]) || ppm[position] == '#')
            {
                if (ppm[position] == '#')
                {
                    while (ppm[position] != '\n')
                        position++;
                }
                position++;
            }
            var start = position;
            while (!char.IsWhiteSpace((char)ppm[position]))
                position++;
            return System.Text.Encoding.ASCII.GetString(ppm, start, position - start);
        }
        if (NextToken() != "P6")
            throw new InvalidDataException("Not a binary PPM picture.");
        var width = int.Parse(NextToken(), System.Globalization.CultureInfo.InvariantCulture);
        var height = int.Parse(NextToken(), System.Globalization.CultureInfo.InvariantCulture);
        if (NextToken() != "255")
            throw new InvalidDataException("Only 8-bit PPM pictures are read.");
        // Exactly one whitespace byte parts the header from the pixels. Skipping a run of them
        // would swallow leading pixel bytes whose values happen to be whitespace codes.
        position++;
        // Throws if fewer bytes follow than the header promises; extra ones are ignored.
        var pixels = ppm.AsSpan(position, width * height * 3).ToArray();
        return new Screenshot(width, height, pixels);
    }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // In a picture 1280 wide, point (2, 1) gives (1280 + 2) * 3 = 3846. Keep x below
            // Width: x is not checked by itself, and x = Width lands on the next row's first
            // pixel.
            var i = (y * Width + x) * 3;
            return (_pixels[i], _pixels[i + 1], _pixels[i + 2]);
        }
    }

    /// <summary>The mean colour of a rectangle.</summary>
    public (double R, double G, double B) Mean(int x, int y, int width, int height)
    {
        double r = 0, g = 0, b = 0;
        for (var yy = y; yy < y + height; yy++)
        {
            for (var xx = x; xx < x + width; xx++)
            {
                var (pr, pg, pb) = this[xx, yy];
                r += pr;
                g += pg;
                b += pb;
            }
        }
        // Being a double, an empty rectangle yields NaN rather than an exception, and comparisons
        // such as c.R > 220 are then false.
        var count = (double)width * height;
        return (r / count, g / count, b / count);
    }

    /// <summary>How many pixels of a rectangle satisfy <paramref name="test"/>.</summary>
    public int Count(int x, int y, int width, int height, Func<(byte R, byte G, byte B), bool> test)
    {
        var count = 0;
        for (var yy = y; yy < y + height; yy++)
        {
            for (var xx = x; xx < x + width; xx++)
            {
                if (test(this[xx, yy]))
                    count++;
            }
        }
        return count;
    }

    /// <summary>The centres of the clusters of matching pixels, biggest first; a coarse grid keeps it fast.</summary>
    public List<(int X, int Y, int Size)> FindClusters(Func<(byte R, byte G, byte B), bool> test, int cell = 8, int minimumPixels = 6)
    {
        var columns = Width / cell;
        var rows = Height / cell;
        var counts = new int[columns, rows];
        // Only whole cells are scanned: leftover pixels at the right and bottom edges have no slot
        // in counts.
        for (var y = 0; y < rows * cell; y++)
        {
            for (var x = 0; x < columns * cell; x++)
            {
                if (test(this[x, y]))
                    counts[x / cell, y / cell]++;
            }
        }
        var seen = new bool[columns, rows];
        var clusters = new List<(int X, int Y, int Size)>();
        for (var cy = 0; cy < rows; cy++)
        {
            for (var cx = 0; cx < columns; cx++)
            {
                if (seen[cx, cy] || counts[cx, cy] == 0)
                    continue;
                long sumX = 0, sumY = 0, total = 0;
                var stack = new Stack<(int, int)>();
                stack.Push((cx, cy));
                // Marked when pushed, not when popped, so that a cell reached from two neighbours
                // is counted once.
                seen[cx, cy] = true;
                while (stack.Count > 0)
                {
                    var (x, y) = stack.Pop();
                    total += counts[x, y];
                    // Every match counts as if at its cell's middle. With cell 8, 6 matches in
                    // column 2 and 2 in column 3 give (6 * 20 + 2 * 28) / 8 = 22.
                    sumX += (long)counts[x, y] * (x * cell + cell / 2);
                    sumY += (long)counts[x, y] * (y * cell + cell / 2);
                    // Only cells sharing a side join; cells touching at a corner stay separate
                    // clusters.
                    foreach (var (nx, ny) in new[] { (x + 1, y), (x - 1, y), (x, y + 1), (x, y - 1) })
                    {
                        if (nx >= 0 && ny >= 0 && nx < columns && ny < rows && !seen[nx, ny] && counts[nx, ny] > 0)
                        {
                            seen[nx, ny] = true;
                            stack.Push((nx, ny));
                        }
                    }
                }
                if (total >= minimumPixels)
                    clusters.Add(((int)(sumX / total), (int)(sumY / total), (int)total));
            }
        }
        return [.. clusters.OrderByDescending(c => c.Size)];
    }

    public void SavePpm(string path)
    {
        using var file = File.Create(path);
        var header = System.Text.Encoding.ASCII.GetBytes($"P6\n{Width} {Height}\n255\n");
        file.Write(header);
        file.Write(_pixels);
    }
}
