/*
 * Selects how SetVariable combines a variable's current value with its operand.
 */
namespace Engine.Story;

public enum SetOperator { Assign, Add, Subtract, Negate }
