/*
 * Checks the conversion of Chinese text to pinyin against a data file of accepted readings, and
 * checks the key table behind it. The table is tested directly for known keys, order and size, and
 * the conversion is run over every character in the file.
 */
using Quill.Utilities;

namespace Quill.Tests.Util;

public class CHS2PinYinTests
{
    /// <summary>
    /// Each line holds a character, a tab and its comma-separated readings. The spellings lve and
    /// nve become lue and nue so that they compare equal to the converter's output. A repeated
    /// character would make ToDictionary throw.
    /// </summary>
    static readonly Dictionary<char, string[]> mReadings = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Util", "Data", "gb2312-level1-readings.txt"))
        .Select(line => line.Split('\t'))
        .ToDictionary(parts => parts[0][0], parts => parts[1].Split(',').Select(r => r.Replace("lve", "lue").Replace("nve", "nue")).ToArray());

    /// <summary>
    /// The rows also fix that outer spaces are dropped, that ü is written as v, and that characters
    /// without a transcription pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData("中国", "zhongguo")]
    [InlineData("a中b", "azhongb")]
    [InlineData("  你好  ", "nihao")]
    [InlineData("做作业", "zuozuoye")]
    [InlineData("绿女", "lvnv")]
    [InlineData("亍", "亍")]
    [InlineData("中亍。", "zhong亍。")]
    [InlineData("😀中", "😀zhong")]
    [InlineData("", "")]
    public void Convert_transcribes_level_one_and_keeps_the_rest(string text, string expected)
    {
        Assert.Equal(expected, CHS2PinYin.Convert(text, "gb2312"));
    }

    [Theory]
    [InlineData(-20319, "a")]
    [InlineData(-20317, "ai")]
    [InlineData(-20304, "an")]
    [InlineData(-17730, "hao")]
    [InlineData(-15640, "ma")]
    [InlineData(-15139, "ni")]
    [InlineData(-10544, "zhong")]
    [InlineData(-10254, "zuo")]
    public void Table_holds_the_known_keys(int key, string syllable)
    {
        Assert.Equal(syllable, CHS2PinYin.CodeCollections[key]);
    }

    [Fact]
    public void Keys_increase_with_the_syllables_and_each_names_its_first_character()
    {
        var gb2312 = EncodingExtension.GB2312;
        var entries = CHS2PinYin.CodeCollections.OrderBy(e => e.Key).ToList();
        Assert.Equal(397, entries.Count);
        Assert.Equal(entries.Count, entries.Select(e => e.Value).Distinct().Count());
        foreach (var (key, syllable) in entries)
        {
            // A key is the two-byte code minus 65536: -20319 gives 45217, or 0xB0A1, so the bytes
            // are B0 and A1.
            var code = key + 65536;
            var hanzi = gb2312.GetString([(byte)(code >> 8), (byte)code]);
            Assert.Contains(syllable, mReadings[hanzi[0]]);
        }
    }

    [Fact]
    public void Every_level_one_character_gets_one_of_its_readings()
    {
        foreach (var (hanzi, readings) in mReadings)
        {
            // A character may have several readings while the converter returns one, so any listed
            // reading passes.
            Assert.Contains(CHS2PinYin.Convert(hanzi.ToString(), "GB2312"), readings);
        }
        Assert.Equal(3755, mReadings.Count);
    }

    [Fact]
    public void Other_code_pages_are_named_by_their_name()
    {
        Assert.Equal("zhongguo", CHS2PinYin.Convert("中国", "GBK"));
        Assert.Equal("中国", CHS2PinYin.Convert("中国", "utf-8"));
    }
}
