/*
 * Gives the progress-map tree a typed shape: one list per topic group, whose entries each carry a
 * subtopic id and name. The topic classes add nothing to SumoriaTopicData; they only give each
 * list its own element type.
 */
namespace Nubiro.Core.Entities.SumoRia;

/// <summary>One subtopic of the progress-map tree.</summary>
public class SumoriaTopicData
{
    public string? subtopic_id;
    public string? subtopic_name;
}

public class AdditionTopic : SumoriaTopicData { }
public class DivisionTopic : SumoriaTopicData { }
public class FractionTopic : SumoriaTopicData { }
public class GeometryTopic : SumoriaTopicData { }
public class MixedOperationTopic : SumoriaTopicData { }
public class MultiplicationTopic : SumoriaTopicData { }
public class NumberSenseTopic : SumoriaTopicData { }
public class SubtractionTopic : SumoriaTopicData { }

/// <summary>Typed view of the math progress-map reply; the parser does not use it.</summary>
public class SumoriaData
{
    public List<AdditionTopic>? Addition;
    public List<DivisionTopic>? Division;
    public List<FractionTopic>? Fractions;
    public List<GeometryTopic>? Geometry;
    public List<MixedOperationTopic>? Mixed_Operations;
    public List<MultiplicationTopic>? Multiplication;
    public List<NumberSenseTopic>? Number_sense;
    public List<SubtractionTopic>? Subtraction;
    /// <summary>
    /// A stored number, not computed from the lists, so changing a list does not update it.
    /// </summary>
    public int noOfTopics;
}
