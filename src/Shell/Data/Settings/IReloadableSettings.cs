namespace Halyard;

/// <summary>A settings object that can read its settings again, such as a generated table class.</summary>
public interface IReloadableSettings
{
    int Count { get; }
    void ReloadAll();
}
