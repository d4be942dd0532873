using System.Globalization;
using PdfSharp.Drawing;

namespace Kelvaro.Sheets;

/// <summary>A stroke outline (SVG path of M, L, Q, C and Z in the stroke data's 1024 box, y up) as a PDF path.</summary>
internal static class OutlinePath
{
    /// <summary>Baseline of the stroke data: y up from 900 below the top of the 1024 box.</summary>
    private const double Top = 900;
    public const double Box = 1024;

    public static void Add(XGraphicsPath path, string svg, double x, double y, double size)
    {
        var scale = size / Box;
        XPoint P(double px, double py) => new(x + px * scale, y + (Top - py) * scale);
        var tokens = Tokens(svg);
        var i = 0;
        double Num() => i < tokens.Count && double.TryParse(tokens[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? (i++, v).v
            : throw new FormatException("bad outline: " + svg);
        var current = new XPoint(0, 0);
        var start = current;
        var figure = false;
        char command = 'M';
        while (i < tokens.Count)
        {
            if (char.IsLetter(tokens[i][0])) command = tokens[i++][0];
            switch (command)
            {
                case 'M':
                    if (figure) path.CloseFigure();
                    path.StartFigure();
                    figure = true;
                    current = start = P(Num(), Num());
                    command = 'L'; // further pairs are lines
                    break;
                case 'L':
                {
                    var to = P(Num(), Num());
                    path.AddLine(current, to);
                    current = to;
                    break;
                }
                case 'Q':
                {
                    var c = P(Num(), Num());
                    var to = P(Num(), Num());
                    // the same curve as a cubic: control points two thirds of the way to the quadratic's
                    path.AddBezier(current, current + (c - current) * (2.0 / 3), to + (c - to) * (2.0 / 3), to);
                    current = to;
                    break;
                }
                case 'C':
                {
                    var c1 = P(Num(), Num());
                    var c2 = P(Num(), Num());
                    var to = P(Num(), Num());
                    path.AddBezier(current, c1, c2, to);
                    current = to;
                    break;
                }
                case 'Z' or 'z':
                    path.CloseFigure();
                    figure = false;
                    current = start;
                    command = '?'; // only a new command may follow
                    break;
                default:
                    throw new FormatException("unsupported outline command " + command);
            }
        }
        if (figure) path.CloseFigure();
    }

    private static List<string> Tokens(string svg)
    {
        var list = new List<string>();
        var n = 0;
        while (n < svg.Length)
        {
            var ch = svg[n];
            if (char.IsWhiteSpace(ch) || ch == ',') { n++; continue; }
            if (char.IsLetter(ch) && ch != 'e' && ch != 'E') { list.Add(ch.ToString()); n++; continue; }
            var s = n++;
            while (n < svg.Length && (char.IsDigit(svg[n]) || svg[n] == '.' || svg[n] is 'e' or 'E' || (svg[n] == '-' && svg[n - 1] is 'e' or 'E'))) n++;
            list.Add(svg[s..n]);
        }
        return list;
    }
}
