using Tarvo;
using ThirdPerson;

namespace Content.Sandbox;

/// <summary>
/// The wanted level on call, for scripts and a look in the window: <c>call Content.Sandbox.PoliceDemo.Crime</c> shoots
/// the two pedestrians nearest the active hero (a pistol hit on each body's damage receiver, as the hero's shots land),
/// and <c>call Content.Sandbox.PoliceDemo.WatchPolice</c> turns the hero's view (or, at the wheel, the car's) toward the nearest
/// police car out.
/// </summary>
public static class PoliceDemo
{
    public static void Crime()
    {
        var hero = GameController.instance != null ? GameController.instance.PlayerObject : null;
        if (hero == null) return;
        var peds = Object.FindObjectsOfType<EnemyAI>()
            .Where(e => e.typeOfEnemy == EnemyAI.TypeOfEnemy.peds && !e.isDead)
            .OrderBy(e => Vector3.Distance(e.Transform.Position, hero.Position)).Take(2);
        foreach (var ped in peds)
        {
            var receiver = ped.GetComponent<DamageReceiver>();
            if (receiver == null) continue;
            receiver.OnReceiveAttack(new Damage(500) { damageType = "Bullet", sender = hero, hitPosition = ped.Transform.Position + Vector3.UnitY }, hero);
        }
    }

    public static void WatchPolice()
    {
        var hub = GameController.instance;
        var police = PoliceManager.instance;
        if (hub == null || police == null || hub.PlayerObject == null) return;
        var driven = hub.InCar ? hub.currentviehcle : null;
        var hero = driven != null ? driven.Position : hub.PlayerObject.Position;
        var car = police.policeCars.Where(c => c != null && c.GameObject.ActiveSelf)
            .OrderBy(c => Vector3.Distance(c.Transform.Position, hero)).FirstOrDefault();
        if (car == null) return;
        if (driven != null)
        {
            // At the wheel: the car's view swings round (until it settles back behind the car) toward the police car.
            var carCam = hub.CorvanCam != null ? hub.CorvanCam.GetComponent<CarPhysics.CarCamera>() : null;
            if (carCam == null) return;
            var to = car.Transform.Position - hero;
            var fwd = driven.Forward;
            carCam.OrbitX = (MathF.Atan2(to.X, to.Z) - MathF.Atan2(fwd.X, fwd.Z)) * Quat.Rad2Deg;
            return;
        }
        var cam = hub.TpsCam != null ? hub.TpsCam.GetComponent<ThirdPersonCamera>() : null;
        if (cam == null) return;
        // Over the hero's shoulder toward the car, a little down onto the street.
        var d = car.Transform.Position - hero;
        cam.SetLookX(MathF.Atan2(d.X, d.Z) * Quat.Rad2Deg);
        cam.SetLookY(12f);
    }
}
