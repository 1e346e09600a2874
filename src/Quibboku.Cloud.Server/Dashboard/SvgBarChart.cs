/*
 * Draws a list of labelled values as an SVG string for embedding in a page. Render scales the bars
 * to the largest value, gives each an equal slot of the width, and writes the axis and scale first
 * and the bars after them. Colours and fonts come from the CSS classes of the page around it.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Quibboku.Cloud.Server.Dashboard;

/// <summary>A bar chart drawn as inline SVG: one bar per value, its number on hover and above the bar when there is room.</summary>
public static class SvgBarChart
{
    /// <summary>
    /// Units of the viewBox, not pixels: the page's CSS stretches the chart to its container. The
    /// margins leave room for counts above, labels below and the scale at the left.
    /// </summary>
    private const int Width = 640;
    private const int Height = 180;
    private const int Top = 18;
    private const int Bottom = 22;
    private const int Left = 36;

    /// <summary>The SVG element for <paramref name="values"/>; labels are shown every <paramref name="labelEvery"/> bars.</summary>
    public static string Render(string title, IReadOnlyList<DashboardValue> values, int labelEvery = 1, Func<string, string>? shortLabel = null)
    {
        var html = HtmlEncoder.Default;
        // At least 1, so that an empty or all-zero list does not divide by zero below.
        var max = Math.Max(1, values.Count == 0 ? 1 : values.Max(v => v.Value));
        // Five values get 604 / 5 = 120.8 units each, thirty about 20.1.
        var slot = (Width - Left) / (double)Math.Max(1, values.Count);
        // 180 - 18 - 22 = 140 units for the tallest bar.
        var plot = Height - Top - Bottom;
        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture,
            $"""<svg class="chart" viewBox="0 0 {Width} {Height}" role="img" aria-label="{html.Encode(title)}" xmlns="http://www.w3.org/2000/svg">""");
        svg.Append(CultureInfo.InvariantCulture, $"""<line x1="{Left}" y1="{Top + plot}" x2="{Width}" y2="{Top + plot}" class="axis"/>""");
        svg.Append(CultureInfo.InvariantCulture, $"""<text x="{Left - 4}" y="{Top + 4}" class="scale">{max}</text>""");
        svg.Append(CultureInfo.InvariantCulture, $"""<text x="{Left - 4}" y="{Top + plot}" class="scale">0</text>""");
        for (var i = 0; i < values.Count; i++)
        {
            var value = values[i];
            var barHeight = plot * value.Value / (double)max;
            var x = Left + i * slot + slot * 0.15;
            // SVG's y grows downwards, so a bar starts at the axis minus its height: 10 of a
            // maximum of 40 is 35 high and starts at 158 - 35 = 123.
            var y = Top + plot - barHeight;
            var label = html.Encode(value.Label);
            // The bar takes the middle 70% of its slot. A zero still gets a sliver 0.5 high, which
            // keeps its place visible.
            svg.Append(CultureInfo.InvariantCulture,
                $"""<g><title>{label}: {value.Value}</title><rect x="{x:0.#}" y="{y:0.#}" width="{slot * 0.7:0.#}" height="{Math.Max(barHeight, 0.5):0.#}" class="bar"/>""");
            // Slots under 28 units are too narrow for a number, so charts of more than 21 bars
            // show it only on hover.
            if (value.Value > 0 && slot >= 28)
                svg.Append(CultureInfo.InvariantCulture, $"""<text x="{x + slot * 0.35:0.#}" y="{y - 3:0.#}" class="count">{value.Value}</text>""");
            svg.Append("</g>");
            // Starts with the first bar; labelEvery must not be 0, as the remainder would throw.
            if (i % labelEvery == 0)
                svg.Append(CultureInfo.InvariantCulture,
                    $"""<text x="{x + slot * 0.35:0.#}" y="{Height - 6}" class="label">{html.Encode(shortLabel?.Invoke(value.Label) ?? value.Label)}</text>""");
        }
        return svg.Append("</svg>").ToString();
    }
}
