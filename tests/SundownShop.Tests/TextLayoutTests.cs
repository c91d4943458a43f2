using Sundown.Engine.Skia;

namespace SundownShop.Tests;

/// <summary>The line breaker on the cases a Japanese reader met, measured in ems: a wide character is one, a
/// narrow one half.</summary>
public class TextLayoutTests
{
    private static float Ems(string s) => s.Sum(c => c >= 0x2E80 ? 1f : 0.5f);

    public static TheoryData<string, float, string[]> Cases => new()
    {
        // A code stays whole, and so does a number with its counter ("3・" / "1・4・2", "4/回", "2/番目").
        { "食料庫の扉でキーパッドを開き、3・1・4・2 と入力して決定キーを押しましょう。", 16, ["食料庫の扉でキーパッドを開き、", "3・1・4・2 と入力して決定キーを", "押しましょう。"] },
        { "リモコンを選んでテレビの画面を4回タップし、映る絵をすべて見ましょう。", 15, ["リモコンを選んで", "テレビの画面を4回タップし、", "映る絵をすべて見ましょう。"] },
        { "トレーの裏には小さなレジと4つの点の組。それがレジの番号です。", 13, ["トレーの裏には", "小さなレジと4つの点の組。", "それがレジの番号です。"] },
        { "電池1本では足りません。もう1本はどこに？", 9, ["電池1本では", "足りません。", "もう1本はどこに？"] },
        // Short words stay whole where the line has room for them (not "テーブ/ル", "グラタ/ン", "オートセー/ブ").
        { "くつろぎの部屋の小さなテーブルで箱を開け、", 14, ["くつろぎの部屋の小さな", "テーブルで箱を開け、"] },
        { "グラタンを大きく表示して、グラタンをタップして食べましょう。", 16, ["グラタンを大きく表示して、", "グラタンをタップして", "食べましょう。"] },
        { "ゲームは自動でセーブされます。「つづきから」で、最後のオートセーブの続きから遊べます。", 16, ["ゲームは自動でセーブされます。", "「つづきから」で、最後の", "オートセーブの続きから遊べます。"] },
        // A phrase wider than the box breaks between characters, never before a small kana or a full stop, and
        // the paragraph does not end on a lone "う。".
        { "押しましょう。", 6, ["押し", "ましょう。"] },
        { "ゲームは自動でセーブされます。", 7, ["ゲームは自動で", "セーブさ", "れます。"] },
        // No line ends on an opening bracket or starts with a closing one, even when that leaves room.
        { "鍵の札には「水滴」の印。", 6, ["鍵の札には", "「水滴」", "の印。"] },
        // A list item's later lines hang under its first word.
        { "・アイテムを1回タップすると選べます。", 10, ["・アイテムを", "  1回タップすると", "  選べます。"] },
        { "• Tap an item once to select it.", 10, ["• Tap an item once", "  to select it."] },
        // English breaks between words.
        { "Tap an item once to select it, then tap where you want to use it.", 20, ["Tap an item once to select it,", "then tap where you want to use it."] },
        { "one two three", 4, ["one two", "three"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Lines_break_by_the_rules_of_each_language(string text, float width, string[] lines)
    {
        var wrapped = TextLayout.Wrap(text, width, Ems);
        Assert.Equal(lines, wrapped);
        Assert.All(wrapped, l => Assert.True(Ems(l) <= width, $"\"{l}\" is {Ems(l)} ems in a box of {width}"));
    }

    /// <summary>Boxes of two or three lines that broke mid-phrase or left one word or one character alone: each
    /// breaks where a reader pauses, in as many lines as the first lines that fit.</summary>
    public static TheoryData<string, float, string[]> Pauses => new()
    {
        { "しっかり鍵がかかっている。大きくて古い鍵穴だ。", 17, ["しっかり鍵がかかっている。", "大きくて古い鍵穴だ。"] },
        { "ここだけ壁紙が少し浮いている。下に何かが貼ってあるようだ。", 17, ["ここだけ壁紙が少し浮いている。", "下に何かが貼ってあるようだ。"] },
        { "ネコがじっと見ている。お腹がすいているようだ。", 14, ["ネコがじっと見ている。", "お腹がすいているようだ。"] },
        { "奥のほうにあって、手が届かない。", 11, ["奥のほうにあって、", "手が届かない。"] },
        { "寝室のテレビが、何か見せてくれそうです。動くリモコンがあれば。", 23, ["寝室のテレビが、何か見せてくれそうです。", "動くリモコンがあれば。"] },
        { "保存データ（持ち物、今いる場所、開けた錠）", 13, ["保存データ（持ち物、", "今いる場所、開けた錠）"] },
        { "ネコのお気に入りの日：", 10, ["ネコの", "お気に入りの日："] },
        { "Locked tight. The keyhole is big and old.", 18, ["Locked tight.", "The keyhole is big and old."] },
        { "The screwdriver has done its job and is gone.", 21, ["The screwdriver has done its job and", "is gone."] },
        { "Something rolled under the sofa, too far for a hand.", 22, ["Something rolled under the sofa,", "too far for a hand."] },
    };

    [Theory]
    [MemberData(nameof(Pauses))]
    public void Lines_break_where_a_reader_pauses_and_leave_no_word_alone(string text, float width, string[] lines)
    {
        var wrapped = TextLayout.Wrap(text, width, Ems);
        Assert.Equal(lines, wrapped);
        Assert.All(wrapped, l => Assert.True(Ems(l) <= width, $"\"{l}\" is {Ems(l)} ems in a box of {width}"));
    }

    [Fact]
    public void Paragraphs_keep_their_own_lines_and_a_word_wider_than_the_box_stands_alone()
    {
        Assert.Equal(["ようこそ！", "", "よく来てくださった。"], TextLayout.Wrap("ようこそ！\n\nよく来てくださった。", 20, Ems));
        Assert.Equal(["a", "extraordinarily", "b"], TextLayout.Wrap("a extraordinarily b", 3, Ems));
    }

    /// <summary>The phrases are those of the library's own parser (its JavaScript module, run on the same model),
    /// except that a one-kana phrase it sometimes splits off is joined to the next ("く|つろぎの").</summary>
    [Theory]
    [InlineData("くつろぎの|部屋の|小さな|テーブルで|箱を|開け、|円盤を|ハート・三角・星・月に|合わせて|ボタンを|押しましょう。")]
    [InlineData("食料庫の|扉で|キーパッドを|開き、|3・1・4・2 と|入力して|決定キーを|押しましょう。")]
    [InlineData("ゲームは|自動で|セーブされます。|「LoadGame」から、|最後の|オートセーブの|続きを|遊べます。")]
    [InlineData("電池1本では|足りません。|もう|1本は|どこに？")]
    [InlineData("タイトルの|「つづきから」で|続きを|遊べます。")]
    public void Japanese_phrases_are_those_of_the_phrase_model(string phrases)
    {
        var text = phrases.Replace("|", "", StringComparison.Ordinal);
        var found = new List<string>();
        var start = 0;
        foreach (var i in TextLayout.Phrases.Boundaries(text).Order())
        {
            found.Add(text[start..i]);
            start = i;
        }
        found.Add(text[start..]);
        Assert.Equal(phrases, string.Join("|", found));
    }
}
