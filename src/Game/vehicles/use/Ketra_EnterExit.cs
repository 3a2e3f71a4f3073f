/// <summary>Switches the player between walking and driving.</summary>
public class Ketra_EnterExitManager : Script { }

/// <summary>The hero's side of getting into and out of vehicles.</summary>
public class Ketra_EnterExitPlayer : Script
{
    /// <summary>The hero's own camera; the hero spawner hands it the camera under the flight-camera point.</summary>
    public Camera? characterCamera;
}

/// <summary>A vehicle's side of getting in and out.</summary>
public class Ketra_EnterExitVehicle : Script { }
