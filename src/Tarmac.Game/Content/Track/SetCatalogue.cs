using Tarmac.Engine;
using Tarmac.Game.Track;

namespace Tarmac.Game.Content.Track;

public enum SetItemKind
{
    Vehicle,
    Barricade,
    Cone,
    Pole,
    FinishBlock,
    CoinLine,
    CoinGroup,
}

/// <summary>A traffic vehicle of a set: its type and its stretch in road metres from the set's start.</summary>
public sealed record VehicleDrive(CVehicle.eVehicleType Type, float FromDistance, float ToDistance, float Speed, float Delay)
{
    public bool Oncoming => FromDistance > ToDistance;
}

/// <summary>One thing in a set: in a lane, at a road distance from the set's start (the middle of it).</summary>
public sealed record SetItem(SetItemKind Kind, int Lane, float Distance, VehicleDrive? Vehicle = null, int Count = 0);

/// <summary>A track element set as authored: for one chunk pair, in one difficulty category.</summary>
public sealed record SetDefinition(string Name, char Category, string PairKey, char Variant, PairGeometry Pair, IReadOnlyList<SetItem> Items)
{
    /// <summary>Where each blocking thing may stand, in pair distance: vehicles over their whole stretch.</summary>
    public List<LaneOccupancy> Occupancies()
    {
        var list = new List<LaneOccupancy>();
        foreach (var b in Pair.Blocks()) list.Add(new LaneOccupancy(b.Lane, b.From, b.To, "divider"));
        foreach (var item in Items)
        {
            var half = SetCatalogue.LengthOf(item) / 2f;
            switch (item.Kind)
            {
                case SetItemKind.Vehicle:
                    var v = item.Vehicle!;
                    list.Add(new LaneOccupancy(item.Lane, MathF.Min(v.FromDistance, v.ToDistance) - half, MathF.Max(v.FromDistance, v.ToDistance) + half, v.Type.ToString()));
                    break;
                case SetItemKind.CoinLine or SetItemKind.CoinGroup:
                    break;
                default:
                    list.Add(new LaneOccupancy(item.Lane, item.Distance - half, item.Distance + half, item.Kind.ToString()));
                    break;
            }
        }
        return list;
    }
}

/// <summary>
/// The track element sets of the road, made from a fixed random stream per set name so the content is the
/// same on every build. Rows of obstacles and traffic get denser and close more lanes from "E" to
/// "H"; every row is kept only if the stretch stays rideable from every lane (<see cref="TrackFairness"/>).
/// </summary>
public static class SetCatalogue
{
    public const float CoinSpacing = 6f;

    private sealed record Difficulty(float GapMin, float GapMax, int BlockMin, int BlockMax, int Vehicles, int Oncoming, float SpeedMin, float SpeedMax);

    private static readonly Dictionary<char, Difficulty> s_difficulty = new()
    {
        ['E'] = new Difficulty(55f, 70f, 1, 2, 1, 0, 8f, 14f),
        ['M'] = new Difficulty(42f, 56f, 2, 3, 2, 1, 10f, 18f),
        ['H'] = new Difficulty(30f, 42f, 3, 4, 3, 2, 12f, 22f),
    };

    private static readonly CVehicle.eVehicleType[] s_lightTraffic =
    {
        CVehicle.eVehicleType.eVehicleTypeBlueCar, CVehicle.eVehicleType.eVehicleTypeTaxi, CVehicle.eVehicleType.eVehicleTypeVan,
        CVehicle.eVehicleType.eVehicleTypeSuvJeep, CVehicle.eVehicleType.eVehicleTypePickupTruck, CVehicle.eVehicleType.eVehicleTypeBrownVan,
        CVehicle.eVehicleType.eVehicleTypePoliceCar,
    };

    private static readonly CVehicle.eVehicleType[] s_heavyTraffic =
    {
        CVehicle.eVehicleType.eVehicleTypeBus, CVehicle.eVehicleType.eVehicleTypePassengerBus, CVehicle.eVehicleType.eVehicleTypeGarbageTruck,
        CVehicle.eVehicleType.eVehicleTypeHeavyHaulageTruck, CVehicle.eVehicleType.eVehicleTypeBlueHaulageTruck,
        CVehicle.eVehicleType.eVehicleTypeRedHaulageTruck, CVehicle.eVehicleType.eVehicleTypeSwatVan,
    };

    private static readonly Lazy<IReadOnlyList<SetDefinition>> s_all = new(Build);

    public static IReadOnlyList<SetDefinition> All => s_all.Value;

    /// <summary>Variants per category; the straight pair has six, the sixth being replaced by the pattern selection.</summary>
    public static int VariantsFor(string pairKey, char category) => pairKey == "00" && category != 'H' ? 6 : 3;

    public static float LengthOf(SetItem item) => item.Kind switch
    {
        SetItemKind.Vehicle => VehicleCatalogue.Of(item.Vehicle!.Type).Length,
        SetItemKind.Barricade => 0.8f,
        SetItemKind.Cone => 0.6f,
        SetItemKind.Pole => 0.5f,
        SetItemKind.FinishBlock => 1.6f,
        SetItemKind.CoinLine => (item.Count - 1) * CoinSpacing,
        _ => 4f,
    };

    private static IReadOnlyList<SetDefinition> Build()
    {
        var list = new List<SetDefinition>();
        foreach (var pair in ChunkCatalogue.Pairs())
        {
            var geometry = new PairGeometry(ChunkCatalogue.ByIndex(pair[0] - '0'), ChunkCatalogue.ByIndex(pair[1] - '0'));
            foreach (var category in "EMH")
            {
                for (var v = 1; v <= VariantsFor(pair, category); v++)
                {
                    var name = $"TES_{category}_{pair}_{v}";
                    list.Add(new SetDefinition(name, category, pair, (char)('0' + v), geometry, Generate(name, category, geometry)));
                }
            }
        }
        return list;
    }

    private static int StableHash(string text)
    {
        var h = 17;
        foreach (var c in text) h = unchecked(h * 31 + c);
        return h;
    }

    private static List<SetItem> Generate(string name, char category, PairGeometry pair)
    {
        var random = GameRandom.Seeded(StableHash(name));
        var d = s_difficulty[category];
        var items = new List<SetItem>();
        var length = pair.Length;

        bool Fair(List<SetItem> candidate) =>
            TrackFairness.IsFair(length, new SetDefinition(name, category, "", '0', pair, candidate).Occupancies(), out _, out _);

        // Vehicles carry no rigid body, so nothing stops one driving through another or through a
        // barricade: keep every vehicle's stretch clear of everything else in its lane.
        bool Crossing(List<SetItem> candidate)
        {
            var all = new SetDefinition(name, category, "", '0', pair, candidate).Occupancies();
            var vehicles = new SetDefinition(name, category, "", '0', pair, candidate.Where(i => i.Kind == SetItemKind.Vehicle).ToList()).Occupancies()
                .Where(o => o.What != "divider").ToList();
            foreach (var v in vehicles)
            {
                var overlapping = all.Count(o => o.Lane == v.Lane && o.From - 3f < v.To && o.To + 3f > v.From);
                // The vehicle's own span always overlaps itself.
                if (overlapping > 1) return true;
            }
            return false;
        }

        bool TryAdd(IEnumerable<SetItem> added)
        {
            var candidate = new List<SetItem>(items);
            candidate.AddRange(added);
            if (Crossing(candidate) || !Fair(candidate)) return false;
            items.Clear();
            items.AddRange(candidate);
            return true;
        }

        // Traffic first: it spans the longest stretches.
        for (var i = 0; i < d.Vehicles + d.Oncoming; i++)
        {
            var oncoming = i >= d.Vehicles;
            for (var attempt = 0; attempt < 20; attempt++)
            {
                var heavy = category == 'H' ? random.NextDouble() < 0.6 : category == 'M' ? random.NextDouble() < 0.35 : random.NextDouble() < 0.15;
                var types = heavy ? s_heavyTraffic : s_lightTraffic;
                var type = types[random.Next(types.Length)];
                var lane = oncoming ? random.Next(0, 2) : random.Next(1, RoadShape.Lanes);
                var speed = d.SpeedMin + (float)random.NextDouble() * (d.SpeedMax - d.SpeedMin);
                var stretch = 25f + (float)random.NextDouble() * 30f;
                float from, to;
                if (oncoming)
                {
                    from = 150f + (float)random.NextDouble() * (length - 165f);
                    to = from - stretch;
                }
                else
                {
                    from = 70f + (float)random.NextDouble() * (length - 140f);
                    to = from + stretch;
                }
                var delay = (float)Math.Round(random.NextDouble() * 1.5, 1);
                var drive = new VehicleDrive(type, from, to, speed, delay);
                if (TryAdd(new[] { new SetItem(SetItemKind.Vehicle, lane, from, drive) })) break;
            }
        }

        // Rows of road furniture, each closing a few lanes.
        var at = 75f + (float)random.NextDouble() * 15f;
        while (at < length - 8f)
        {
            var wanted = random.Next(d.BlockMin, d.BlockMax + 1);
            for (var attempt = 0; attempt < 32; attempt++)
            {
                // A row that cannot stay fair closing this many lanes closes fewer.
                var closing = Math.Max(1, wanted - attempt / 8);
                var traffic = new SetDefinition(name, category, "", '0', pair, items.Where(i => i.Kind == SetItemKind.Vehicle).ToList()).Occupancies();
                var free = Enumerable.Range(0, RoadShape.Lanes)
                    .Where(l => !traffic.Any(o => o.Lane == l && o.What != "divider" && o.From - 5f < at && o.To + 5f > at))
                    .ToList();
                var lanes = free.OrderBy(_ => random.Next()).Take(closing).ToList();
                if (lanes.Count == 0) break;
                var row = new List<SetItem>();
                foreach (var lane in lanes)
                {
                    var roll = random.NextDouble();
                    var kind = roll < 0.45 ? SetItemKind.Barricade : roll < 0.65 ? SetItemKind.Cone : roll < 0.82 ? SetItemKind.Pole : SetItemKind.FinishBlock;
                    row.Add(new SetItem(kind, lane, at + (float)(random.NextDouble() * 2.0 - 1.0)));
                }
                if (TryAdd(row)) break;
            }
            at += d.GapMin + (float)random.NextDouble() * (d.GapMax - d.GapMin);
        }

        // Coins where the road is clear: lines to follow and groups the magnet can pull.
        var occupancy = new SetDefinition(name, category, "", '0', pair, items).Occupancies();
        bool Clear(int lane, float from, float to) => !occupancy.Any(o => o.Lane == lane && o.From - 2f < to && o.To + 2f > from);
        var coinRuns = category == 'E' ? 3 : 2;
        for (var i = 0; i < coinRuns; i++)
        {
            for (var attempt = 0; attempt < 30; attempt++)
            {
                var group = i == coinRuns - 1;
                var count = group ? 5 : 6 + random.Next(5);
                var lane = random.Next(RoadShape.Lanes);
                var span = group ? 8f : (count - 1) * CoinSpacing;
                var start = 20f + (float)random.NextDouble() * (length - span - 30f);
                if (!Clear(lane, start, start + span)) continue;
                items.Add(new SetItem(group ? SetItemKind.CoinGroup : SetItemKind.CoinLine, lane, start + span / 2f, Count: count));
                occupancy.Add(new LaneOccupancy(lane, start, start + span, "coins"));
                break;
            }
        }
        return items;
    }
}
