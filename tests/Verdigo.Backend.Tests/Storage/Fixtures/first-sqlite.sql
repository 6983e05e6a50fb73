-- The first schema the back end made: no level column, no identities, every error report kept; with a few rows.
CREATE TABLE events (
    id INTEGER PRIMARY KEY, received REAL NOT NULL,
    name TEXT, user_id TEXT, session INTEGER, time REAL, record TEXT NOT NULL);
CREATE INDEX events_name ON events (name);
CREATE INDEX events_user_id ON events (user_id);
CREATE INDEX events_session ON events (session);
CREATE INDEX events_time ON events (time);
CREATE TABLE errors (
    id INTEGER PRIMARY KEY, received REAL NOT NULL,
    name TEXT, user_id TEXT, session INTEGER, time REAL, record TEXT NOT NULL);
CREATE INDEX errors_name ON errors (name);
CREATE INDEX errors_user_id ON errors (user_id);
CREATE INDEX errors_session ON errors (session);
CREATE INDEX errors_time ON errors (time);
CREATE TABLE bucket_test_joins (
    id INTEGER PRIMARY KEY, received REAL NOT NULL,
    user_id TEXT, session INTEGER, time REAL, bucket_test INTEGER, bucket INTEGER, record TEXT NOT NULL);
CREATE INDEX bucket_test_joins_user_id ON bucket_test_joins (user_id);
CREATE INDEX bucket_test_joins_session ON bucket_test_joins (session);
CREATE INDEX bucket_test_joins_time ON bucket_test_joins (time);
CREATE INDEX bucket_test_joins_bucket_test ON bucket_test_joins (bucket_test);
INSERT INTO events (received, name, user_id, session, time, record) VALUES
 (1767225600.5, 'Session', 'first-a', 1, 1767225600.0, '{"_name":"Session","_userId":"first-a","_session":1,"route":"event"}'),
 (1767225610.5, 'LevelStart', 'first-a', 1, 1767225610.0, '{"level":1,"_name":"LevelStart","_userId":"first-a","_session":1,"route":"event"}'),
 (1767225620.5, 'Session', 'first-b', 1, 1767225620.0, '{"_name":"Session","_userId":"first-b","_session":1,"route":"event"}');
-- The same report twice (a resend of that time), and another one.
INSERT INTO errors (received, name, user_id, session, time, record) VALUES
 (1767225630.5, 'Boom', 'first-a', 1, 1767225630.0, '{"condition":"Boom","route":"error"}'),
 (1767225631.5, 'Boom', 'first-a', 1, 1767225630.0, '{"condition":"Boom","route":"error"}'),
 (1767225640.5, 'Boom', 'first-a', 1, 1767225640.0, '{"condition":"Boom","route":"error"}');
INSERT INTO bucket_test_joins (received, user_id, session, time, bucket_test, bucket, record) VALUES
 (1767225601.5, 'first-a', 1, 1767225601.0, 1, 2, '{"userId":"first-a","bucket_test":1,"bucket":2,"route":"bucketTestJoin"}');
