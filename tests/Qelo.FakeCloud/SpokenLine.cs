namespace Qelo.FakeCloud;

/// <summary>What a fake speech service "hears" in one utterance: the text, the speaker's number and the language.</summary>
public sealed record SpokenLine(string Text, int Speaker = 0, string Language = "")
{
    public string[] Words => Text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
