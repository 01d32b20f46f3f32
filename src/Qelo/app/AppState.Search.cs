/*
 * Holds static fields that tune transcript search, all writable at run time and without the
 * QeloSetting attribute.
 */
namespace Qelo;

public static partial class AppState
{
    // Transcript search tuning.
    public static string IndexDirName = "lexicalsearch.v1";
    public static string StopWords = "StopwordsEn";
    public static int ParagraphLength = 300;
    public static int VocabSize = 30000;
    public static int Ngrams = 1;
    public static int TopK = 10;
}
