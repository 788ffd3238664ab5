namespace Vandra.Game.Items;

/// <summary>
/// What a gun in the hands asks of its holder's look controls: the scope toggle with its field of view and
/// aim offset, clearing the zoom, the camera kick of a shot, and whether its scope hides the view.
/// </summary>
public interface IWeaponControls
{
    /// <summary>True while the scope is up.</summary>
    bool IsZooming { get; }

    /// <summary>Toggles the zoom: on to <paramref name="fieldOfView"/> with the view model at <paramref name="aimOffset"/>, or off again.</summary>
    void Zoom(float fieldOfView, Vector3 aimOffset);

    /// <summary>Ends any zoom: normal field of view, no aim offset.</summary>
    void ResetZoom();

    /// <summary>Recoil of one shot, degrees (x yaw, y pitch upwards).</summary>
    void Kick(Vector2 power);

    /// <summary>Whether the held gun's scope renders the zoomed view from the eyes, hiding the view model.</summary>
    void SetHideWhenScoping(bool hide);
}
