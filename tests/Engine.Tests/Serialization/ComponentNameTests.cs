/*
 * Checks how component names in documents resolve to types when several types share a short name.
 * The nested classes supply a second Transform and two Twins to clash with.
 */
namespace Engine.Tests.Serialization;

public sealed class ComponentNameTests
{
    /// <summary>Components of another assembly (here the tests') that share short names.</summary>
    public static class Others
    {
        public sealed class Transform : Behaviour
        {
        }

        public sealed class Twin : Behaviour
        {
        }
    }

    public static class MoreOthers
    {
        public sealed class Twin : Behaviour
        {
        }
    }

    [Theory]
    [InlineData("Transform", typeof(Transform), null)]
    [InlineData("Engine.Tests.Serialization.ComponentNameTests+Others+Transform", typeof(Others.Transform), null)]
    [InlineData("Twin", null, "the component name 'Twin' is ambiguous")]
    public void Short_names_stay_with_the_engine_and_are_ambiguous_elsewhere(string name, Type? expected, string? problem)
    {
        // The test assembly has to be included before the lookup, or its nested types could not
        // compete for the names. "Transform" still gives the engine's type, the full name reaches
        // the nested one, and "Twin" gives null with a reason.
        ComponentTypes.Include(typeof(ComponentNameTests).Assembly);
        Assert.Equal(expected, ComponentTypes.Find(name, out var reason));
        if (problem is null)
        {
            Assert.Null(reason);
        }
        else
        {
            Assert.StartsWith(problem, reason);
        }
    }
}
