/*
 * Picks the curve Easing.Evaluate applies; Linear has no case there and returns clamped t.
 */
namespace CinderMarrow.Platform.Animation;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, OutBack, InBack, OutElastic, InElastic }
