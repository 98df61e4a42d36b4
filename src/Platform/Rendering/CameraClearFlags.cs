/*
 * Lists a camera's clear modes; SolidColor, being zero, is the enum's default.
 */
using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.Rendering;

public enum CameraClearFlags { SolidColor, DepthOnly, Nothing }
