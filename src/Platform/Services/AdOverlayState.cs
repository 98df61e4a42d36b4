using CinderMarrow.Contracts;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.UI;

namespace CinderMarrow.Platform.Services;

public enum AdOverlayState
{
    /// <summary>The advert runs its countdown; it cannot be closed yet.</summary>
    Counting,
    /// <summary>The countdown is over: the close button is offered.</summary>
    Closable,
    Closed,
}
