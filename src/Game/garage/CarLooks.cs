using Tarvik.Engine;
using Tarvik.Game.Progress;

namespace Tarvik.Game.Garage;

/// <summary>A paint of the palette: body and specular colour.</summary>
public class CarColorPreset
{
    public Color bodyColor;
    public Color specColor;

    public CarColorPreset()
    {
    }

    public CarColorPreset(Color bodyColor, Color specColor)
    {
        this.bodyColor = bodyColor;
        this.specColor = specColor;
    }

    public override string ToString() => $"[CarColorPreset: bodyColor={bodyColor}, specColor={specColor}]";
}

/// <summary>A decal a vehicle offers, its price and the race cash bonus while it is applied.</summary>
public class CarDecalData
{
    public string? decalId = DecalData.NoneId;
    public Price price;
    public int cashBonus;

    public override string ToString() => $"[CarDecalData: decalId={decalId}, price={price}, cashBonus={cashBonus}]";
}

/// <summary>A decal of the catalogue's decal list.</summary>
public class DecalData
{
    /// <summary>The entry that stands for no decal.</summary>
    public const string NoneId = "1";

    public string? id = NoneId;
    public string? name = "None";
    /// <summary>Picture of the decal under "Decals/"; empty: the decal draws nothing.</summary>
    public string? textureName;
    /// <summary>Icon shown when choosing a decal.</summary>
    public string? iconName;

    public bool HasTextureDefined() => !string.IsNullOrEmpty(textureName);

    /// <summary>The decal's picture; none without a texture name or when no picture has that name.</summary>
    public Texture2D? GetTexture() => HasTextureDefined() ? Texture2D.Load("Decals/" + textureName) : null;

    public override string ToString() => $"[DecalData: id={id}, name={name}, textureName={textureName}, iconName={iconName}]";
}

/// <summary>An optional body-part set of a vehicle.</summary>
public class CarPartGroupData
{
    public string? id;
    /// <summary>Resource name of the part set.</summary>
    public string? path;
    public string? displayName;
    public Price price;
    /// <summary>Race bonus while fitted, in place of the decal's cash bonus.</summary>
    public Reward winReward;

    public override string ToString() => $"[CarPartGroupData: id={id}, path={path}, displayName={displayName}, price={price}]";
}
