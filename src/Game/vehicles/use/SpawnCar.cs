/// <summary>A hero's garage: brings the equipped car to the hero.</summary>
public class SpawnCar : Script
{
    public void CallCar() { }
}
