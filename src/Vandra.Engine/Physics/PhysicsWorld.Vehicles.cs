namespace Vandra.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<WheelVehicle> _vehicles = new();

    public IReadOnlyList<WheelVehicle> Vehicles => _vehicles;

    /// <summary>
    /// Makes <paramref name="body"/> a raycast car (or returns the vehicle it already is). Add its wheels to
    /// the result; they are solved at every <see cref="Step"/> before the contacts.
    /// </summary>
    public WheelVehicle CreateVehicle(PhysicsBody body)
    {
        ArgumentNullException.ThrowIfNull(body);
        ThrowIfDisposed();
        if (body.World != this)
        {
            throw new ArgumentException("The body belongs to another world.", nameof(body));
        }

        body.EnsureAlive();
        foreach (WheelVehicle v in _vehicles)
        {
            if (v.Body == body)
            {
                return v;
            }
        }

        var vehicle = new WheelVehicle(this, body);
        _vehicles.Add(vehicle);
        return vehicle;
    }

    /// <summary>The vehicle made of <paramref name="body"/>, if any.</summary>
    public WheelVehicle? FindVehicle(PhysicsBody body)
    {
        foreach (WheelVehicle v in _vehicles)
        {
            if (v.Body == body)
            {
                return v;
            }
        }

        return null;
    }

    public void RemoveVehicle(WheelVehicle vehicle)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        if (_vehicles.Remove(vehicle))
        {
            vehicle.MarkRemoved();
        }
    }

    private void StepVehicles(float dt)
    {
        for (int i = _vehicles.Count - 1; i >= 0; i--)
        {
            WheelVehicle v = _vehicles[i];
            if (v.Body.IsRemoved)
            {
                _vehicles.RemoveAt(i);
                v.MarkRemoved();
            }
        }

        foreach (WheelVehicle v in _vehicles)
        {
            v.Step(dt);
        }
    }
}
