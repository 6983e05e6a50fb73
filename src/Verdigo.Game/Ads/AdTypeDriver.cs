namespace Verdigo;

/// <summary>Shows the adverts of one kind; one driver serves every placement of its kind.</summary>
public interface AdTypeDriver
{
    /// <summary>The driver could show an advert now.</summary>
    bool isAvailable();

    /// <summary>The driver has finished its first loading.</summary>
    bool isLoaded();

    /// <summary>Shows an advert; <paramref name="callback"/> (may be null) learns whether it completed.</summary>
    void play(Action<bool>? callback);
}
