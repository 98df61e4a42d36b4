namespace CinderMarrow.Contracts;

/// <summary>One remote setting: its key, its built-in value and the values a received one may take.</summary>
public sealed record RemoteSettingRange(string Key, int Default, int Min, int Max)
{
    public bool Contains(int value) => value >= Min && value <= Max;
}
