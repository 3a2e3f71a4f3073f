namespace Vekta
{
    /// <summary>A car with two wheels, front wheel first.</summary>
    public class BikeController : CarController { }
}
