namespace Vandra.Game.Vehicles;

/// <summary>
/// A fuel can: when it appears it offers "ApplyFuel" with <see cref="FuelPlus"/> to the nearest car within
/// <see cref="MinDistance"/> and is used up. Cars keep no fuel, so nothing takes the offer.
/// </summary>
public sealed class FuelApplying : Component
{
    public float FuelPlus = 100;
    public float MinDistance = 2;

    protected override void Start()
    {
        CarControl? nearest = null;
        float best = MinDistance;
        foreach (var v in Vehicle.All(World))
        {
            var car = v.GetComponent<CarControl>();
            if (car == null) continue;
            float d = Vector3.Distance(car.Transform.Position, Transform.Position);
            if (d <= best) { best = d; nearest = car; }
        }
        if (nearest != null) nearest.GameObject.SendMessage("ApplyFuel", FuelPlus);
        World.Destroy(GameObject);
    }
}
