namespace Zentarra.Engine.Flows;

using Zentarra.Engine.Hosting;

/// <summary>A host a flow runs on: the headless host or the window's flow driver, both around one <see cref="Hosting.Stepper"/>.</summary>
public interface IFlowDriver
{
    Stepper Stepper { get; }
}
