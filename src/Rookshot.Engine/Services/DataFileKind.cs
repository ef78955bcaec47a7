namespace Rookshot.Engine.Services;

/// <summary>What a data-folder path names, as <see cref="IDataFolder.Kind"/> tells it before anything is opened.</summary>
public enum DataFileKind
{
    /// <summary>Nothing at the path.</summary>
    Missing,

    /// <summary>A regular file (or a link to one): safe to open.</summary>
    Regular,

    /// <summary>A folder, a FIFO, a device, a socket or a dangling link: never opened, only moved aside or deleted.</summary>
    Other,
}
