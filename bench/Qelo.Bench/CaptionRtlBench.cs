using System.Diagnostics;
using System.Text;
using Qelo.Platform.Render;

namespace Qelo.Bench;

/// <summary>
/// Builds and lays out a 1000-character right-to-left caption the way a caption box does on a
/// change: the rich text is read, Arabic joined, lines broken and reordered, with the real fonts.
/// Reports the median and worst time and the bytes allocated per rebuild (target: median under 2 ms).
/// </summary>
static class CaptionRtlBench
{
    const int Rebuilds = 2000;
    const double TargetMs = 2;

    public static int Run(string[] args)
    {
        string caption = Caption(1000);
        var styled = new StyledText();
        var layout = new TextLayout();
        FontStack fonts = FontStack.Default;
        ArabicShaper shaper = ArabicShaper.Default ?? throw new InvalidOperationException("no font to shape Arabic with (DejaVu Sans is missing)");
        void Rebuild()
        {
            RichText.Parse(caption, Color.White, 44, styled);
            shaper.Shape(styled);
            layout.Layout(styled, fonts, 1684, true, 1, true, 44);
        }
        for (int i = 0; i < 200; i++) Rebuild();

        var times = new double[Rebuilds];
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Rebuilds; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Rebuild();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Array.Sort(times);
        double median = times[Rebuilds / 2];
        Console.WriteLine($"caption-rtl: {caption.Length} characters with tags, {layout.LineCount} lines");
        Console.WriteLine($"per rebuild: median {median:F3} ms, p99 {times[Rebuilds * 99 / 100]:F3} ms, max {times[^1]:F3} ms, {allocated / Rebuilds} bytes allocated");
        Console.WriteLine(median < TargetMs ? $"target met (median under {TargetMs} ms)" : $"target missed (median under {TargetMs} ms)");
        return median < TargetMs ? 0 : 1;
    }

    /// <summary>Arabic sentences with numbers and a Latin name, in the tags a caption box writes, about <paramref name="length"/> characters of text.</summary>
    static string Caption(int length)
    {
        string[] sentences =
        [
            "مرحبا بكم في اجتماع عام 2024،",
            "لا تنسوا الموعد (الساعة 10:30)",
            "قال Ada إن النظام يعمل جيدا",
            "وسنناقش الترجمة الفورية للكلمات.",
        ];
        var text = new StringBuilder("<color=#FFFFFF>");
        int plain = 0;
        for (int i = 0; plain < length; i++)
        {
            string s = sentences[i % sentences.Length] + " ";
            if (i == 12) text.Append("<color=#777777>");
            text.Append(s);
            plain += s.Length;
        }
        return text.Append("<br><color=#9999CC><size=75%>Speaker 1").ToString();
    }
}
