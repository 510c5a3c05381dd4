using System.Text.Json;
using PatrolCity.Engine.Core;

namespace PatrolCity.App;

/// <summary>
/// The player's profile. Every setter stores the value and saves the whole profile at once, even when
/// the value did not change. The save file holds each field under its own name, then the same values
/// again under the property names, in declaration order.
/// </summary>
public sealed class PlayerData : ISaveRecord<PlayerData>
{
    public const int NEW_PROFILE_MONEY = 500;

    private int _money = NEW_PROFILE_MONEY;
    private int _missionsCompleted;
    private int _rank;
    private int _experiencePoints;
    private int _selectedCarIndex;
    private int _maxSpeed;
    private int _totalDistance;
    private int _bonusFound;
    private bool _isSoundsOn = true;
    private GraphicsQuality _graphicsQuality = GraphicsQuality.HIGH;
    private List<string>? _unlockedCars;
    private List<int>? _gottenBonusIds;
    private ControlMode _controlMode = ControlMode.TOUCH;
    private int _openGroups;
    private bool _savePending;

    public int Money { get => _money; set { _money = value; Save(); } }
    public int MissionsCompleted { get => _missionsCompleted; set { _missionsCompleted = value; Save(); } }
    public int Rank { get => _rank; set { _rank = value; Save(); } }
    public int ExperiencePoints { get => _experiencePoints; set { _experiencePoints = value; Save(); } }
    public int SelectedCarIndex { get => _selectedCarIndex; set { _selectedCarIndex = value; Save(); } }
    public int MaxSpeed { get => _maxSpeed; set { _maxSpeed = value; Save(); } }
    public int TotalDistance { get => _totalDistance; set { _totalDistance = value; Save(); } }
    public int BonusFound { get => _bonusFound; set { _bonusFound = value; Save(); } }
    public bool IsSoundsOn { get => _isSoundsOn; set { _isSoundsOn = value; Save(); } }
    public GraphicsQuality GraphicsQuality { get => _graphicsQuality; set { _graphicsQuality = value; Save(); } }
    public ControlMode ControlMode { get => _controlMode; set { _controlMode = value; Save(); } }

    /// <summary>Names of the owned cars in the order bought; null until the first is added. Read only.</summary>
    public List<string>? UnnlockedCars => _unlockedCars;

    /// <summary>Ids of the collectibles found, in the order found; null until the first. Read only.</summary>
    public List<int>? GottenBonusIds => _gottenBonusIds;

    /// <summary>Adds an owned car (no duplicate check) and saves.</summary>
    public void AddCar(string carName)
    {
        _unlockedCars ??= [];
        _unlockedCars.Add(carName);
        Save();
    }

    /// <summary>Adds a found collectible id (no duplicate check) and saves.</summary>
    public void AddGottenBonunsId(int id)
    {
        _gottenBonusIds ??= [];
        _gottenBonusIds.Add(id);
        Save();
    }

    /// <summary>
    /// Saves the whole profile, or, inside a <see cref="Group"/>, marks it to be saved once when the
    /// outermost group ends.
    /// </summary>
    public void Save()
    {
        if (_openGroups > 0)
        {
            _savePending = true;
            return;
        }
        CacheManager.SaveUser(this);
    }

    /// <summary>
    /// Groups the changes of one player action so that they reach the disk in one write: every setter
    /// inside still asks to save, and the profile is written once when the outermost group is disposed
    /// (nothing is written when nothing asked). A crash can then never keep half an action, such as the
    /// money of a car without the car.
    /// </summary>
    public ChangeGroup Group()
    {
        _openGroups++;
        return new ChangeGroup(this);
    }

    /// <summary>Adds dollars (a reward) without wrapping: the sum stops at the largest amount an int holds.</summary>
    public void AddMoney(int dollars) => Money = SaturatedAdd(_money, dollars);

    /// <summary>a + b, held at <see cref="int.MaxValue"/> or <see cref="int.MinValue"/> instead of wrapping round.</summary>
    public static int SaturatedAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>One open group of profile changes; disposing it ends the group (see <see cref="Group"/>).</summary>
    public readonly struct ChangeGroup(PlayerData profile) : IDisposable
    {
        public void Dispose() => profile.EndGroup();
    }

    private void EndGroup()
    {
        if (_openGroups == 0)
            return;
        _openGroups--;
        if (_openGroups == 0 && _savePending)
        {
            _savePending = false;
            CacheManager.SaveUser(this);
        }
    }

    public void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        WriteValues(w, mirror: false);
        WriteValues(w, mirror: true);
        w.WriteEndObject();
    }

    /// <summary>Reads a profile: starts from the defaults and takes every field key it knows; other keys change nothing. Negative money reads as 0.</summary>
    /// <exception cref="SaveFormatException">A field key holds a value of the wrong type.</exception>
    public static PlayerData ReadJson(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new SaveFormatException("the profile is not a JSON object");
        var p = new PlayerData();
        foreach (var property in root.EnumerateObject())
        {
            var v = property.Value;
            switch (property.Name)
            {
                case "_money": p._money = Int(v, property.Name); break;
                case "_missionsCompleted": p._missionsCompleted = Int(v, property.Name); break;
                case "_rank": p._rank = Int(v, property.Name); break;
                case "_experiencePoints": p._experiencePoints = Int(v, property.Name); break;
                case "_selectedCarIndex": p._selectedCarIndex = Int(v, property.Name); break;
                case "_maxSpeed": p._maxSpeed = Int(v, property.Name); break;
                case "_totalDistance": p._totalDistance = Int(v, property.Name); break;
                case "_bonusFound": p._bonusFound = Int(v, property.Name); break;
                case "_isSoundsOn": p._isSoundsOn = Bool(v, property.Name); break;
                case "_graphicsQuality": p._graphicsQuality = (GraphicsQuality)Int(v, property.Name); break;
                case "_unnlockedCars": p._unlockedCars = StringList(v, property.Name); break;
                case "_gottenBonusIds": p._gottenBonusIds = IntList(v, property.Name); break;
                case "_controlMode": p._controlMode = (ControlMode)Int(v, property.Name); break;
            }
        }
        // Play never makes a debt, but an edited or damaged file can: it reads as no money, keeping the
        // cars and collectibles that treating the whole file as damaged would throw away.
        if (p._money < 0)
        {
            if (Runtime.HasCurrent)
                Runtime.Current.Log.Warning($"The save file holds negative money ({p._money}); read as 0.");
            p._money = 0;
        }
        return p;
    }

    private void WriteValues(Utf8JsonWriter w, bool mirror)
    {
        w.WriteNumber(mirror ? "Money" : "_money", _money);
        w.WriteNumber(mirror ? "MissionsCompleted" : "_missionsCompleted", _missionsCompleted);
        w.WriteNumber(mirror ? "Rank" : "_rank", _rank);
        w.WriteNumber(mirror ? "ExperiencePoints" : "_experiencePoints", _experiencePoints);
        w.WriteNumber(mirror ? "SelectedCarIndex" : "_selectedCarIndex", _selectedCarIndex);
        w.WriteNumber(mirror ? "MaxSpeed" : "_maxSpeed", _maxSpeed);
        w.WriteNumber(mirror ? "TotalDistance" : "_totalDistance", _totalDistance);
        w.WriteNumber(mirror ? "BonusFound" : "_bonusFound", _bonusFound);
        w.WriteBoolean(mirror ? "IsSoundsOn" : "_isSoundsOn", _isSoundsOn);
        w.WriteNumber(mirror ? "GraphicsQuality" : "_graphicsQuality", (int)_graphicsQuality);
        w.WritePropertyName(mirror ? "UnnlockedCars" : "_unnlockedCars");
        if (_unlockedCars is null)
        {
            w.WriteNullValue();
        }
        else
        {
            w.WriteStartArray();
            foreach (var name in _unlockedCars)
                w.WriteStringValue(name);
            w.WriteEndArray();
        }
        w.WritePropertyName(mirror ? "GottenBonusIds" : "_gottenBonusIds");
        if (_gottenBonusIds is null)
        {
            w.WriteNullValue();
        }
        else
        {
            w.WriteStartArray();
            foreach (int id in _gottenBonusIds)
                w.WriteNumberValue(id);
            w.WriteEndArray();
        }
        w.WriteNumber(mirror ? "ControlMode" : "_controlMode", (int)_controlMode);
    }

    private static int Int(JsonElement v, string key)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (v.TryGetInt32(out int i))
                return i;
            // Whole numbers written with a fraction part (500.0) are still whole numbers.
            if (v.TryGetDouble(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
                return (int)d;
        }
        throw new SaveFormatException($"\"{key}\" is not a whole number");
    }

    private static bool Bool(JsonElement v, string key) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new SaveFormatException($"\"{key}\" is not true or false"),
    };

    private static List<string>? StringList(JsonElement v, string key)
    {
        if (v.ValueKind == JsonValueKind.Null)
            return null;
        if (v.ValueKind != JsonValueKind.Array)
            throw new SaveFormatException($"\"{key}\" is not a list");
        var list = new List<string>();
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String)
                throw new SaveFormatException($"\"{key}\" holds a value that is not text");
            list.Add(item.GetString()!);
        }
        return list;
    }

    private static List<int>? IntList(JsonElement v, string key)
    {
        if (v.ValueKind == JsonValueKind.Null)
            return null;
        if (v.ValueKind != JsonValueKind.Array)
            throw new SaveFormatException($"\"{key}\" is not a list");
        var list = new List<int>();
        foreach (var item in v.EnumerateArray())
            list.Add(Int(item, key));
        return list;
    }
}
