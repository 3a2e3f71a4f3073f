/// <summary>A hero's garage: brings the equipped car to the hero.</summary>
public class SpawnCar : Script
{
    /// <summary>One car of the catalogue, with its entry in the garage screen.</summary>
    public class CarList
    {
        /// <summary>Showroom model shown by the store.</summary>
        public GameObject? CarMeshOnly;
        /// <summary>Selection frame in the store.</summary>
        public GameObject? SelectionImage;
        /// <summary>Tick that marks the equipped car.</summary>
        public GameObject? TickImage;
    }

    /// <summary>The catalogue.</summary>
    public List<CarList> carLists = new();

    public void CallCar() { }
}
