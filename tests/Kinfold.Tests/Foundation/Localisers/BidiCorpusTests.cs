using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Arabize;

namespace Kinfold.Tests.Foundation.Localisers;

/// <summary>
/// Mixed-direction lines drawn by the game's right-to-left layout, in the visual order GNU FriBidi
/// gives them (`fribidi --rtl --nopad --nobreak`): Latin names and numbers keep their inner order,
/// punctuation stands where the bidirectional algorithm puts it. Letter forms are compared as the
/// letters they show, since the game's shaping table and FriBidi's may pick forms differently.
/// </summary>
public sealed class BidiCorpusTests : LocaliserTest
{
    private static readonly string[] Corpus =
    {
        "صديقك: Blue Owl دعاك",
        "الوزن 1.5 كغ",
        "مرحبا بك في Kinfold!",
        "هل تريد اللعب مع Maya?",
        "وصلت إلى الخانة 34!",
        "النتيجة 3-2 لصالحك",
        "اسمي Blue Owl (بومة)",
        "Kinfold میں خوش آمدید!",
        "اربح 50% من الجواهر",
        "أرسلت Maya Lee لك 10 جواهر",
        "Blue Owl: مرحبا",
        "العب مع Blue Owl و Red Fox اليوم",
        "رمز الدعوة: ABC-123",
        "نسخة 1.2.3 متاحة الآن.",
        "آپ کا اسکور 120 ہے، Maya کا 95",
        "هل أنت مستعد؟ Kinfold 2",
    };

    public static TheoryData<string> Lines() => new(Corpus);

    private static Dictionary<string, string>? reference;

    private static string FriBidi(string line)
    {
        lock (Corpus)
        {
            if (reference == null)
            {
                var psi = new ProcessStartInfo("fribidi", "--rtl --nopad --nobreak")
                {
                    RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false,
                    StandardInputEncoding = new UTF8Encoding(false), StandardOutputEncoding = Encoding.UTF8,
                };
                Process p;
                try { p = Process.Start(psi)!; }
                catch (System.ComponentModel.Win32Exception e)
                {
                    throw new InvalidOperationException("fribidi is missing (Debian's libfribidi-bin; .ci/run installs it)", e);
                }
                p.StandardInput.Write(string.Join('\n', Corpus) + "\n");
                p.StandardInput.Close();
                var output = p.StandardOutput.ReadToEnd().Split('\n');
                p.WaitForExit();
                reference = Corpus.Select((l, i) => (l, output[i])).ToDictionary(x => x.l, x => x.Item2);
            }
            return reference[line];
        }
    }

    // A presentation form as the letters it stands for; a ligature's letters in the visual order.
    // FriBidi keeps a zero-width no-break space where a ligature took two letters.
    private static string Letters(string visual)
    {
        var sb = new StringBuilder();
        foreach (var c in visual)
        {
            if (c == '\uFEFF') continue;
            var s = c.ToString().Normalize(NormalizationForm.FormKC);
            sb.Append(s.Length > 1 && s.Any(x => x >= 0x600 && x <= 0x6FF) ? new string(s.Reverse().ToArray()) : s);
        }
        return sb.ToString();
    }

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_mixed_line_reads_in_the_order_fribidi_gives(string line)
    {
        var rt = Rect("Line", new Vector2(4000, 100));
        var t = rt.GameObject.AddComponent<UniversalText>();
        t.Font = Font.Load("fonts/NotoSansArabic-Regular");
        t.FontSize = 20;
        t.Value = line;
        Assert.Equal(Letters(FriBidi(line)), Letters(t.DisplayText));
    }
}
