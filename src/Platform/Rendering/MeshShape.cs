namespace CinderMarrow.Platform.Rendering;

/// <summary>Unit primitives: sphere and box 1 across, capsule and cylinder 2 tall and 1 across, quad 1x1 facing -Z.</summary>
public enum MeshShape { Sphere, Box, Capsule, Cylinder, Quad }
