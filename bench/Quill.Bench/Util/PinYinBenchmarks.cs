using System.Text;
using BenchmarkDotNet.Attributes;
using Quill.Utilities;

namespace Quill.Bench.Util;

/// <summary>Pinyin of 1 MB of Chinese text against GB2312 encoding of the same text.</summary>
[MemoryDiagnoser]
public class PinYinBenchmarks
{
    string mText = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        var gb2312 = EncodingExtension.GB2312;
        var random = new Random(7);
        var text = new StringBuilder(512 * 1024);
        // Level-1 characters (the common ones) with a little ASCII mixed in, 1 MB in UTF-16.
        while (text.Length < 512 * 1024)
        {
            if (random.Next(20) == 0)
            {
                text.Append((char)random.Next('a', 'z' + 1));
                continue;
            }
            text.Append(gb2312.GetString([(byte)random.Next(0xB0, 0xD8), (byte)random.Next(0xA1, 0xF0)]));
        }
        mText = text.ToString();
        CHS2PinYin.Convert(mText, "gb2312");
    }

    [Benchmark(Baseline = true)]
    public int Gb2312GetBytes() => EncodingExtension.GB2312.GetBytes(mText).Length;

    [Benchmark]
    public int PinYinConvert() => CHS2PinYin.Convert(mText, "gb2312").Length;
}
