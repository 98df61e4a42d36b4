using CinderMarrow.Contracts;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Net;

namespace CinderMarrow.Platform.Services;

/// <summary>An advert request as the stand-in received it.</summary>
public sealed record RecordedAdRequest(AdKind Kind, string AdUnitId, IReadOnlyDictionary<string, string> Extras);
