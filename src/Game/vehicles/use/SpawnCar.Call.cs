/// <summary>The call: the equipped car comes to the hero.</summary>
public partial class SpawnCar
{
    public void CallCar() { }
}
