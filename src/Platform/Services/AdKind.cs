/*
 * Decides whether AdOverlay offers Skip and announces a reward: only for Rewarded.
 */
using CinderMarrow.Contracts;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Net;

namespace CinderMarrow.Platform.Services;

public enum AdKind { Interstitial, Rewarded }
