namespace Traffic
{
    /// <summary>One signal head: the lamp that shows a junction's state to one group of its lanes.</summary>
    public sealed class SignalHead
    {
        public TrafficJunction Junction = null!;
        public int Group;
        /// <summary>The glowing lamp, moved to the slot of the state it shows.</summary>
        public Renderer? Lamp;
        /// <summary>Lamp materials and their local positions, by <see cref="SignalState"/> (green, amber, red).</summary>
        public Material[][] Materials = [];
        public Vector3[] Slots = [];
        [NonSerialized] internal int shown = -1;
    }

    /// <summary>Shows the junctions' signals on their heads; a head changes only when its state does.</summary>
    public class TrafficSignals : Script
    {
        [NonSerialized] public readonly List<SignalHead> Heads = new();

        public override void Update()
        {
            float time = Time.TimeSinceStart;
            for (int i = 0; i < Heads.Count; i++)
            {
                var h = Heads[i];
                int state = (int)h.Junction.StateFor(h.Group, time);
                if (state == h.shown || h.Lamp == null) continue;
                h.shown = state;
                if (state < h.Materials.Length) h.Lamp.SharedMaterials = h.Materials[state];
                if (state < h.Slots.Length) h.Lamp.Transform.LocalPosition = h.Slots[state];
            }
        }
    }
}
