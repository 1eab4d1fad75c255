using Engine;

namespace GameChannel;

/// <summary>One distribution channel: what the launcher asks of the platform's channel SDK.</summary>
public abstract class BaseChannel
{
    /// <summary>Sets the channel up.</summary>
    public abstract void Init();

    /// <summary>Starts the channel's data tracking; the base only logs.</summary>
    public virtual void DataTrackInit() => EngineLog.Info("DataTrackInit");

    /// <summary>Name of the publishing company.</summary>
    public virtual string GetCompanyName() => "morvan";

    /// <summary>Application bundle identifier of the channel.</summary>
    public abstract string GetBundleID();

    /// <summary>Product name of the channel.</summary>
    public abstract string GetProductName();

    /// <summary>True for channels used inside the company.</summary>
    public virtual bool IsInternalChannel() => false;

    /// <summary>True for the Google Play channel, which updates packages itself.</summary>
    public virtual bool IsGooglePlay() => false;

    /// <summary>Asks the SDK to download a package: element 0 the address, element 1 the save name.</summary>
    public abstract void DownloadGame(params object?[] paramList);

    /// <summary>Asks the SDK to install the package it downloaded last.</summary>
    public abstract void InstallApk();

    /// <summary>Where the SDK saved the package it downloaded last, so the launcher can check it before the install; null when it does not say.</summary>
    public virtual string? GetDownloadedGamePath() => AndroidSDKHelper.FuncCall<string>(DownloadedGamePathMethod);

    /// <summary>The SDK method that answers <see cref="GetDownloadedGamePath"/>.</summary>
    public const string DownloadedGamePathMethod = "GetDownloadedGamePath";

    /// <summary>Signs the user in.</summary>
    public abstract void Login();

    /// <summary>Signs the user out.</summary>
    public abstract void Logout();

    /// <summary>Starts a payment.</summary>
    public abstract void Pay(params object?[] paramList);

    /// <summary>Opens the SDK's selection box.</summary>
    public abstract void OpenSelectBox();
}
