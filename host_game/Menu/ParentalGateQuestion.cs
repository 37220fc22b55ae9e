using Nubiro.Engine;

namespace Nubiro.HostGame.Menu;

/// <summary>The grown-ups' gate: an addition of two numbers from 1 to 9 with three answers, one of them right.</summary>
public sealed record ParentalGateQuestion(int A, int B, int CorrectButtonIdx, int[] Answers)
{
    public int Sum => A + B;
    public string Text => A + " + " + B + " = ?";

    /// <summary>Answer button names, in order.</summary>
    public static readonly string[] ButtonNames = ["b1", "b2", "b3"];

    public static ParentalGateQuestion Create()
    {
        var a = Rng.Range(1, 10);
        var b = Rng.Range(1, 10);
        var correct = Rng.Range(0, 3);
        var answers = new int[3];
        for (var i = 0; i < 3; i++) answers[i] = i == correct ? a + b : GetValue(a + b);
        return new ParentalGateQuestion(a, b, correct, answers);
    }

    /// <summary>A random whole number from 1 to 18 other than <paramref name="answer"/>.</summary>
    public static int GetValue(int answer)
    {
        int v;
        do v = Rng.Range(1, 19); while (v == answer);
        return v;
    }

    /// <summary>Whether the button with this name holds the sum.</summary>
    public bool IsCorrect(string buttonName) => Array.IndexOf(ButtonNames, buttonName) is var i && i >= 0 && i == CorrectButtonIdx;
}
