namespace Tarvik.Game.Sim;

/// <summary>One racer of a simulated drag race.</summary>
public class Car
{
    public enum State
    {
        Idle = 0,
        Revving = 1,
        Started = 2,
        /// <summary>Declared but never entered: a car goes on racing after the line.</summary>
        Finished = 3,
    }

    public enum ShiftType
    {
        VeryEarly = 0,
        Early = 1,
        Good = 2,
        Perfect = 3,
        Late = 4,
    }

    public int index;
    public State state;
    public CarEngine engine;
    public CarInputFrame input;

    public Car()
    {
        engine = new CarEngine();
        input = new CarInputFrame();
    }

    public void Setup(CarEngineParams engineParams)
    {
        engine.Setup(engineParams);
        engine.car = this;
        engine.input = input;
    }
}
