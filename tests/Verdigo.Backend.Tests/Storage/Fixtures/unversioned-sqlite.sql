-- The schema the back end made before it kept a schema version (its creation SQL, verbatim), with a few rows.
CREATE TABLE IF NOT EXISTS events (
    id INTEGER PRIMARY KEY, received REAL NOT NULL,
    name TEXT, user_id TEXT, session INTEGER, time REAL, record TEXT NOT NULL, level INTEGER);
CREATE INDEX IF NOT EXISTS events_name ON events (name);
CREATE INDEX IF NOT EXISTS events_user_id ON events (user_id);
CREATE INDEX IF NOT EXISTS events_session ON events (session);
CREATE INDEX IF NOT EXISTS events_time ON events (time);
CREATE TABLE IF NOT EXISTS errors (
    id INTEGER PRIMARY KEY, received REAL NOT NULL,
    name TEXT, user_id TEXT, session INTEGER, time REAL, record TEXT NOT NULL);
CREATE INDEX IF NOT EXISTS errors_name ON errors (name);
CREATE INDEX IF NOT EXISTS errors_user_id ON errors (user_id);
CREATE INDEX IF NOT EXISTS errors_session ON errors (session);
CREATE INDEX IF NOT EXISTS errors_time ON errors (time);
CREATE TABLE IF NOT EXISTS bucket_test_joins (
    id INTEGER PRIMARY KEY, received REAL NOT NULL,
    user_id TEXT, session INTEGER, time REAL, bucket_test INTEGER, bucket INTEGER, record TEXT NOT NULL);
CREATE INDEX IF NOT EXISTS bucket_test_joins_user_id ON bucket_test_joins (user_id);
CREATE INDEX IF NOT EXISTS bucket_test_joins_session ON bucket_test_joins (session);
CREATE INDEX IF NOT EXISTS bucket_test_joins_time ON bucket_test_joins (time);
CREATE INDEX IF NOT EXISTS bucket_test_joins_bucket_test ON bucket_test_joins (bucket_test);
CREATE INDEX IF NOT EXISTS events_name_level ON events (name, level, user_id, received);
CREATE INDEX IF NOT EXISTS events_name_user ON events (name, user_id, level, received);
CREATE INDEX IF NOT EXISTS events_received ON events (received, name);
CREATE INDEX IF NOT EXISTS errors_received ON errors (received, name, user_id);
CREATE INDEX IF NOT EXISTS bucket_test_joins_bucket ON bucket_test_joins (bucket_test, bucket, user_id);

INSERT INTO events (received, name, user_id, session, time, record, level) VALUES
 (1767225600.5, 'Session', 'old-a', 1, 1767225600.0, '{"_name":"Session","_userId":"old-a","_session":1,"_seq":0,"_localTime":1767225600.0,"route":"event"}', NULL),
 (1767225610.5, 'LevelStart', 'old-a', 1, 1767225610.0, '{"level":1,"_name":"LevelStart","_userId":"old-a","_session":1,"_seq":1,"_localTime":1767225610.0,"route":"event"}', 1),
 (1767225650.5, 'LevelEnd', 'old-a', 1, 1767225650.0, '{"level":1,"_name":"LevelEnd","_userId":"old-a","_session":1,"_seq":2,"_localTime":1767225650.0,"route":"event"}', 1),
 (1767312000.5, 'Session', 'old-a', 2, 1767312000.0, '{"_name":"Session","_userId":"old-a","_session":2,"_seq":0,"_localTime":1767312000.0,"route":"event"}', NULL),
 (1767225700.5, 'Session', 'old-b', 1, 1767225700.0, '{"_name":"Session","_userId":"old-b","_session":1,"_seq":0,"_localTime":1767225700.0,"route":"event"}', NULL),
 (1767225710.5, 'LevelStart', 'old-b', 1, 1767225710.0, '{"level":1,"_name":"LevelStart","_userId":"old-b","_session":1,"_seq":1,"_localTime":1767225710.0,"route":"event"}', 1);
INSERT INTO errors (received, name, user_id, session, time, record) VALUES
 (1767225720.5, 'NullReferenceException', 'old-b', 1, 1767225720.0, '{"condition":"NullReferenceException","_userId":"old-b","_session":1,"route":"error"}');
INSERT INTO bucket_test_joins (received, user_id, session, time, bucket_test, bucket, record) VALUES
 (1767225601.5, 'old-a', 1, 1767225601.0, 1, 1, '{"userId":"old-a","bucket_test":1,"bucket":1,"route":"bucketTestJoin"}'),
 (1767225701.5, 'old-b', 1, 1767225701.0, 1, 2, '{"userId":"old-b","bucket_test":1,"bucket":2,"route":"bucketTestJoin"}');
