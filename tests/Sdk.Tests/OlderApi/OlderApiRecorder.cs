using System.Collections;

namespace Nubiro.Sdk.Tests.OlderApi;

/// <summary>What an older-API routine reported: its info messages, its errors, its successes.</summary>
public sealed class OlderApiRecorder
{
    public readonly List<string> Infos = [];
    public readonly List<(string Text, Hashtable Details)> Errors = [];
    public readonly List<string> Successes = [];

    public void Info(string message) => Infos.Add(message);
    public void Error(string text, Hashtable details) => Errors.Add((text, details));
    public void Success(string what) => Successes.Add(what);
    public int Reports => Infos.Count + Errors.Count + Successes.Count;
}
