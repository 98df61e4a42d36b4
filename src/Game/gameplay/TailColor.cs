/*
 * Reads the chosen trail number from the savegame once in Start, then on each Update turns it into
 * a look and a colour. SetMaterial copies the look into the trail's own material first, and Update
 * then writes the colour over it, so that order matters. The player light gets the same colour at
 * a third of its strength. _source remembers the last look copied, and recycling clears it so that
 * the look is copied again.
 */
using CinderMarrow.Game.Boot;
using CinderMarrow.Platform;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Rendering;

namespace CinderMarrow.Game.Gameplay;

/// <summary>Gives the sphere's trail and its light the trail colour chosen in the shop (savegame field 29).</summary>
public sealed class TailColor : Component
{
    private float Speed = 0.1f;
    private float brightness = 1.5f;
    public int tailColorIndex;
    private TrailRenderer? rend;
    private PointLight? playerLight;
    private M_Global? m_Global;
    public Material? glow;
    public Material? military;
    public Material? rainbow;
    public Material? skull;
    public Material? superGlow;

    private Material? _source;

    /// <summary>The kept sphere taken for another run: the trail's material as the template made it, nothing read yet.</summary>
    protected override void OnRecycled(Component original)
    {
        var o = (TailColor)original;
        if (GetComponent<TrailRenderer>()?.Material is { } own && glow != null)
        {
            own.CopyFrom(glow);
            own.Name = "Trail";
        }
        tailColorIndex = o.tailColorIndex;
        rend = o.rend;
        playerLight = o.playerLight;
        m_Global = o.m_Global;
        _source = null;
    }

    protected override void Start()
    {
        Log.Write(nameof(TailColor));
        rend = GetComponent<TrailRenderer>();
        playerLight = Engine.Find("Player Light")?.GetComponent<PointLight>();
        m_Global = Engine.Find(ObjectNames.Manager)?.GetComponent<M_Global>();
        // Read once, so a later change in the record does not reach a running trail; the Manager
        // object and its M_Global must already exist.
        tailColorIndex = m_Global!.v_Savegame.GetInt(SaveFields.SelectedTrail);
    }

    protected override void Update()
    {
        // A number with no case below, such as 39, leaves this at zero, which turns the trail's
        // colour, its emission and the light black.
        var color = new Color(0, 0, 0, 0);
        switch (tailColorIndex)
        {
            case 30: SetMaterial(glow); color = Bytes(255, 255, 255); break;
            case 31: SetMaterial(glow); color = Bytes(0, 0, 255); break;
            case 32: SetMaterial(glow); color = Bytes(255, 0, 0); break;
            case 33: SetMaterial(glow); color = Bytes(0, 255, 0); break;
            case 34: SetMaterial(glow); color = Bytes(255, 255, 0); break;
            case 35: SetMaterial(glow); color = Bytes(255, 114, 0); break;
            case 36: SetMaterial(glow); color = Bytes(255, 0, 255); break;
            case 37: SetMaterial(glow); color = Bytes(162, 0, 255); break;
            case 38: SetMaterial(glow); color = Bytes(0, 255, 255); break;
            case 40:
                // The trail keeps the look it already has, as only the hue moves here. The input
                // grows by 0.1 * 2 = 0.2 a second, so it reaches the length of 1 after 5 seconds.
                var hue = HSBColor.PingPong(Time.Time * Speed * 2f, 1f);
                color = HSBColor.ToColor(new HSBColor(hue, 1, 1));
                break;
            case 41: SetMaterial(military); color = Bytes(255, 255, 255); break;
            case 42: SetMaterial(rainbow); color = Bytes(255, 255, 255); break;
            case 43: SetMaterial(skull); color = Bytes(255, 255, 255); break;
            case 44: SetMaterial(superGlow); color = Bytes(255, 255, 255); break;
        }

        if (rend?.Material is { } m)
        {
            m.Color = color;
            m.EmissionColor = color * brightness;
        }
        if (playerLight != null) playerLight.Color = new Color(color.R / 3f, color.G / 3f, color.B / 3f, color.A / 3f);
    }

    /// <summary>Gives the trail's own material the look of <paramref name="material"/> (once per change).</summary>
    private void SetMaterial(Material? material)
    {
        // _source is set only past these checks, so a look asked for while the trail has no
        // material is tried again on the next Update.
        if (material == null || ReferenceEquals(material, _source) || rend?.Material == null) return;
        _source = material;
        rend.Material.CopyFrom(material);
    }

    private static Color Bytes(byte r, byte g, byte b) => Color.FromBytes(r, g, b);
}
